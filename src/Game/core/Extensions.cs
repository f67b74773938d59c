/*
 * Adds shortcut methods to collections, transforms, enums, components and routines, holding no
 * state of its own. The child helpers come in two forms: the search gathers its matches first and
 * then calls back, while the traversal calls back as it walks. Vector strings are written with the
 * separator constant and parsed back with the separators of VectorCellAttribute. Routine calls
 * forward to BehaviourHelper, which runs them on its shared host, or to RoutineUtils when the
 * caller names a host. The delayed call also lives on that host, so it needs a BehaviourHelper
 * awake in the scene.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Game.Core;

/// <summary>Shared helpers: collections, child traversal, configuration strings, enumeration marks, routines.</summary>
public static class Extensions
{
    public const string VECTOR_SEP = ";";
    /// <summary>
    /// Formatted twice: Fmt first puts the number of decimals into it, so 2 gives "F2", and then
    /// formats the float with the result.
    /// </summary>
    public const string DECIMAL_FORMAT = "F{0}";

    // ---- collections ----

    public static bool isNullOrDefault(this IEnumerable? source) => source is null;

    /// <summary>
    /// Tries a single step of a new enumerator, so a lazy sequence runs up to its first element.
    /// The non-generic IEnumerator has no Dispose, hence the cast in the finally block.
    /// </summary>
    public static bool isEmpty(this IEnumerable? source)
    {
        if (source is null) return true;
        var e = source.GetEnumerator();
        try { return !e.MoveNext(); }
        finally { (e as IDisposable)?.Dispose(); }
    }

    /// <summary>
    /// The compiler prefers this overload for a List or another ICollection of T, so the count is
    /// read and no enumerator is made.
    /// </summary>
    public static bool isEmpty<T>(this ICollection<T>? source) => source is null || source.Count == 0;

    public static bool isNullOrEmpty<T>(this IEnumerable<T>? source) => source is null || !source.Any();

    /// <summary>Disposes every element, then clears the list (elements may remove themselves while disposing).</summary>
    public static void ContainerClear<T>(this List<T>? list) where T : IDisposable
    {
        if (list is null) return;
        // The copy keeps the loop valid when a Dispose removes its element from the list; looping
        // over the list itself would then throw.
        foreach (var item in list.ToArray()) item?.Dispose();
        list.Clear();
    }

    public static void ContainerClear<T1, T2>(this Dictionary<T1, T2>? dict) where T1 : notnull where T2 : IDisposable
    {
        if (dict is null) return;
        // Copied for the same reason as in the list overload: a Dispose may remove its own entry.
        // Only the values are disposed, not the keys.
        foreach (var item in dict.Values.ToArray()) item?.Dispose();
        dict.Clear();
    }

    /// <summary>
    /// Accepts a reference of any class, and does nothing for null, for an object no longer alive,
    /// or for a type other than the two cases. A Component is passed on itself, not the SceneObject
    /// that holds it.
    /// </summary>
    public static void DestroyObj<T>(this T? obj) where T : class
    {
        switch (obj)
        {
            case SceneObject o when o.IsAlive: SceneObject.Destroy(o); break;
            case Component c when c.IsAlive: SceneObject.Destroy(c); break;
        }
    }

    // ---- child search and traversal ----

    /// <summary>Calls back on the descendants (pre-order, source excluded) that pass the check.</summary>
    public static void FindChildToDo(this Transform? source, Func<Transform, object?, bool>? validate, object? validateParam,
        Action<Transform, object?>? callback, object? callbackParam, bool ifParent = false, bool ifOnlyFirst = false)
    {
        if (source is null) return;
        var found = new List<Transform>();
        // Matches are gathered before the first callback, so callbacks may move or destroy
        // transforms without changing which ones were selected. A null check selects nothing, and
        // then the callback does not run.
        FindChildren_Internal(source, validate, validateParam, found);
        if (found.Count == 0) return;
        // Keeps the first match in pre-order: with 3 matches, the 2 from index 1 on are dropped.
        // The return on an empty list must come first, as a count of -1 would throw. The check has
        // still run on the whole subtree.
        if (ifOnlyFirst) found.RemoveRange(1, found.Count - 1);
        if (callback is null) return;
        foreach (var t in found) callback(t, callbackParam);
    }

    public static void FindChildToDo(this SceneObject? source, Func<Transform, object?, bool>? validate, object? validateParam,
        Action<Transform, object?>? callback, object? callbackParam, bool ifParent = false, bool ifOnlyFirst = false) =>
        FindChildToDo(source?.Transform, validate, validateParam, callback, callbackParam, ifParent, ifOnlyFirst);

    /// <summary>
    /// Appends to the caller's list and does not clear it. A match does not end the descent, so a
    /// matching child of a matching parent is added too, right after the parent's own entry.
    /// </summary>
    public static void FindChildren_Internal(Transform source, Func<Transform, object?, bool>? validate, object? validateParam, List<Transform> found)
    {
        foreach (var child in source.Children.ToArray())
        {
            if (validate is not null && validate(child, validateParam)) found.Add(child);
            FindChildren_Internal(child, validate, validateParam, found);
        }
    }

    public static bool DefaultTraverseCondition(Transform t) => false;

    /// <summary>Visits the source (when asked) and every descendant once; a node for which the condition holds is visited but its subtree skipped.</summary>
    public static void TraverseChildrenToDo(this Transform? source, Action<Transform, object?>? callback, object? callbackParam,
        Func<Transform, bool>? interrupt = null, bool ifparent = false)
    {
        if (source is null) return;
        // The default condition is false for every node, so without a condition the whole subtree
        // is visited.
        interrupt ??= DefaultTraverseCondition;
        if (ifparent) callback?.Invoke(source, callbackParam);
        // The condition is asked only about descendants; it cannot cut the walk at the source
        // itself.
        Walk(source, callback, callbackParam, interrupt);
    }

    public static void TraverseChildrenToDo(this SceneObject? source, Action<Transform, object?>? callback, object? callbackParam,
        Func<Transform, bool>? interrupt = null, bool ifparent = false) =>
        TraverseChildrenToDo(source?.Transform, callback, callbackParam, interrupt, ifparent);

    private static void Walk(Transform node, Action<Transform, object?>? callback, object? param, Func<Transform, bool> interrupt)
    {
        // The children are copied one level at a time. A callback may detach or add siblings
        // without breaking this loop, but siblings it adds are not visited.
        foreach (var child in node.Children.ToArray())
        {
            callback?.Invoke(child, param);
            // Asked after the callback, so the condition sees what the callback changed, and
            // children the callback gave this node are walked as well.
            if (!interrupt(child)) Walk(child, callback, param, interrupt);
        }
    }

    // ---- configuration strings ----

    private static float ParseFloat(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null or empty text gives zero. Otherwise at least two numbers are needed: "1.5; 2" gives
    /// (1.5, 2), a single number throws on the missing index, and parts after the second are
    /// ignored.
    /// </summary>
    public static Vector2 String2Vec2(this string? s)
    {
        if (string.IsNullOrEmpty(s)) return Vector2.Zero;
        var p = s.Split(VectorCellAttribute.Separators); // cells may join their numbers with ';' or ','
        return new Vector2(ParseFloat(p[0]), ParseFloat(p[1]));
    }

    public static Vector3 String2Vec3(this string? s)
    {
        if (string.IsNullOrEmpty(s)) return Vector3.Zero;
        var p = s.Split(VectorCellAttribute.Separators);
        return new Vector3(ParseFloat(p[0]), ParseFloat(p[1]), ParseFloat(p[2]));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot; a decimal comma would be taken for a
    /// separator when the text is parsed again.
    /// </summary>
    private static string Fmt(float v, int decimals) =>
        v.ToString(string.Format(CultureInfo.InvariantCulture, DECIMAL_FORMAT, decimals), CultureInfo.InvariantCulture);

    /// <summary>
    /// (1.5, 2) with 1 decimal gives "1.5;2.0". String2Vec2 reads it back, but only to the
    /// precision written.
    /// </summary>
    public static string Vector2ConfigVal(this Vector2 v, int decimals) => string.Join(VECTOR_SEP, Fmt(v.X, decimals), Fmt(v.Y, decimals));

    public static string Vector2ConfigVal(this Vector3 v, int decimals) =>
        string.Join(VECTOR_SEP, Fmt(v.X, decimals), Fmt(v.Y, decimals), Fmt(v.Z, decimals));

    // ---- enumeration marks ----

    public static T? GetSpecificAttrFromEnum<T>(this Enum value) where T : Attribute
    {
        var all = GetSpecificAttrsFromEnum<T>(value);
        // Index 0 exists whenever the result is not null, because the lookup returns null instead
        // of an empty array.
        return all is null ? null : all[0];
    }

    public static T[]? GetSpecificAttrsFromEnum<T>(this Enum value) where T : Attribute
    {
        // The lookup goes by member name. A value with no single name, such as an undefined number
        // or a combination of flags printed as "A, B", matches no field and gives null.
        var name = value.ToString();
        var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (field is null) return null;
        var attrs = field.GetCustomAttributes<T>(false).ToArray();
        return attrs.Length == 0 ? null : attrs;
    }

    // ---- numbers ----

    /// <summary>Whether x lies between a and b, bounds included, in either order.</summary>
    public static bool Between(this float x, float a, float b)
    {
        // Subtracting or adding the distance orders the bounds without a branch: a = 5 and b = 2
        // give d = 3, min = (7 - 3) / 2 = 2 and max = (7 + 3) / 2 = 5.
        var d = MathF.Abs(a - b);
        var min = (a + b - d) / 2f;
        var max = (a + b + d) / 2f;
        return min <= x && x <= max;
    }

    // ---- components ----

    public static Component AddOrGetComponent(this SceneObject obj, Type type)
    {
        var existing = obj.GetComponent(type);
        if (existing is not null) return existing;
        // Reached only when the object has no such component. The type must derive from Component
        // and have a public parameterless constructor, or this throws.
        return obj.AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public static T AddOrGetComponent<T>(this SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>
    /// Like the other lookups below that test Alive, this gives null for a null or dead component
    /// instead of calling GetComponent on it.
    /// </summary>
    public static Text? text(this Component? c) => c.Alive() ? c!.GetComponent<Text>() : null;
    public static Image? image(this Component? c) => c.Alive() ? c!.GetComponent<Image>() : null;
    public static EmptyGraphic? eGraphic(this Component? c) => maskableGraphic<EmptyGraphic>(c);
    public static RawImage? rawImage(this Component? c) => maskableGraphic<RawImage>(c);
    public static T? maskableGraphic<T>(this Component? c) where T : Graphic => c.Alive() ? c!.GetComponent<T>() : null;
    public static Button? button(this Component? c) => selectable<Button>(c);
    public static UIToggle? uitoggle(this Component? c) => c.Alive() ? c!.GetComponent<UIToggle>() : null;
    public static Toggle? toggle(this Component? c) => selectable<Toggle>(c);
    public static Slider? slider(this Component? c) => selectable<Slider>(c);
    public static Scrollbar? scrollbar(this Component? c) => selectable<Scrollbar>(c);
    public static T? selectable<T>(this Component? c) where T : Selectable => c.Alive() ? c!.GetComponent<T>() : null;
    public static Canvas? canvas(this Component? c) => c.Alive() ? c!.GetComponent<Canvas>() : null;
    public static SpriteAnimator? animator(this Component? c) => c.Alive() ? c!.GetComponent<SpriteAnimator>() : null;
    public static CanvasGroup? canvasGroup(this Component? c) => c.Alive() ? c!.GetComponent<CanvasGroup>() : null;
    /// <summary>
    /// Only a cast, with no Alive test: a destroyed RectTransform is still returned.
    /// </summary>
    public static RectTransform? rtransform(this Transform? t) => t as RectTransform;
    public static ScrollView? scrollRect(this Component? c) => c.Alive() ? c!.GetComponent<ScrollView>() : null;

    // ---- routines on the shared host ----

    public static Routine? StartRoutine(this IEnumerator? routine) => BehaviourHelper.StartRoutine(routine);
    /// <summary>
    /// On the shared host, a missing host is logged and gives null, so callers must allow for a
    /// null handle.
    /// </summary>
    public static Routine? StartRoutine(this IRoutine? routine) => BehaviourHelper.StartRoutine(routine);
    public static Routine? StartRoutine(this IDone? done) => BehaviourHelper.StartRoutine(done);

    public static Routine? StartRoutine(this IEnumerator? routine, Behaviour host) => RoutineUtils.StartRoutine(host, routine);
    public static Routine? StartRoutine(this IRoutine? routine, Behaviour host) => RoutineUtils.StartRoutine(host, routine);
    /// <summary>
    /// When the object is also an IRoutine, its own routine is run; otherwise a routine polls
    /// isDone until it is true.
    /// </summary>
    public static Routine? StartRoutine(this IDone? done, Behaviour host) => RoutineUtils.StartRoutine(host, done);

    public static void StopRoutine(this Routine? routine) => BehaviourHelper.StopRoutine(routine);

    /// <summary>Stops the shared host's routines of the method this enumerator comes from (a fresh enumerator of it will do).</summary>
    public static void StopRoutine(this IEnumerator? routine)
    {
        // Stops by method name, so if two routines of the same method run on the shared host, both
        // end. To stop just one, keep its Routine handle and pass that.
        if (routine is not null) BehaviourHelper.StopRoutine(Routine.MethodNameOf(routine));
    }

    /// <summary>Stops the shared host's routines of the named method.</summary>
    public static void StopRoutine(string? methodName) => BehaviourHelper.StopRoutine(methodName);

    /// <summary>Stops every routine of the shared host; the enumerator only picks this helper.</summary>
    public static void StopAllRoutines(this IEnumerator? any) => BehaviourHelper.StopAllRoutinesOfHost();

    /// <summary>Calls the action after the given seconds of game time; a second call before the first is due replaces it.</summary>
    public static void Invoke(this Action action, float seconds)
    {
        var h = BehaviourHelper.InstanceHelper;
        if (h is null) { Log.Error("Invoke: no routine host in the scene"); return; }
        // The host keeps a single pending action for all callers, so a call from unrelated code
        // replaces it too.
        h.ScheduleInvoke(action, seconds);
    }
}

public static class ComponentExtensions
{
    /// <summary>
    /// Gives null when the object's transform is a plain Transform and not a RectTransform.
    /// </summary>
    public static RectTransform? rectTransform(this Component? c) => c.Alive() ? c!.Transform as RectTransform : null;

    /// <summary>
    /// Maps the range from1..to1 onto from2..to2: 5 in 0..10 becomes 150 in 100..200. The result is
    /// not clamped, so 12 becomes 220, and from1 must differ from to1 or the division yields
    /// infinity or NaN.
    /// </summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
