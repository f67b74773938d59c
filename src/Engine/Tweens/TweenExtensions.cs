/*
 * Builds tweens from a getter, a setter and an end value, and hands them to the current world's
 * TweenRunner, which advances them later. Most methods wrap a property in two lambdas and go
 * through To or ToAlpha; rotations and shakes construct their tween directly because they need an
 * end resolver or a random source. The getter first runs when the tween starts, after any delay,
 * so a chained tween begins from the value found then. Passing the animated object as target ties
 * the tween's life to it.
 */
using System.Numerics;

namespace Engine;

/// <summary>Creates tweens on transforms, sprite renderers and any value behind a getter and setter.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each use and not cached, so a tween joins the world that is current when it is
    /// created.
    /// </summary>
    private static TweenRunner Runner => World.Current.Service<TweenRunner>();

    /// <summary>
    /// The lerps do not clamp t. Rounding in a + (b - a) * t may miss b slightly, which is why
    /// ValueTween writes the stored end itself when t is exactly 1.
    /// </summary>
    private static readonly Func<float, float, float, float> LerpF = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> LerpC = Color.LerpUnclamped;

    /// <summary>Starts a tween built by the caller.</summary>
    public static T Start<T>(T tween) where T : Tween => Runner.Add(tween);

    // ---- any value ----

    public static Tween To(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Start(new ValueTween<float>(get, set, to, duration, LerpF, target));

    /// <summary>
    /// With no target, ValueTween takes its owner from the setter through TweenOwner.Of, and the
    /// tween stops when that owner is destroyed.
    /// </summary>
    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, object? target = null) =>
        Start(new ValueTween<Vector2>(get, set, to, duration, LerpV2, target));

    /// <summary>
    /// Interpolates each component on its own. The rotation methods bypass this overload because it
    /// has no way to pass a resolver for the end angles.
    /// </summary>
    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object? target = null) =>
        Start(new ValueTween<Vector3>(get, set, to, duration, LerpV3, target));

    public static Tween To(Func<Color> get, Action<Color> set, Color to, float duration, object? target = null) =>
        Start(new ValueTween<Color>(get, set, to, duration, LerpC, target));

    /// <summary>Tweens only the alpha of a colour behind a getter and setter (UI graphics).</summary>
    public static Tween ToAlpha(Func<Color> get, Action<Color> set, float alpha, float duration, object? target = null) =>
        Start(new ValueTween<float>(() => get().A, a => set(get().WithAlpha(a)), alpha, duration, LerpF, target));

    // ---- position ----

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    /// <summary>
    /// The end is a fixed world position: if a parent moves meanwhile, the next write puts the
    /// transform back on its world path.
    /// </summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        To(() => t.Position, v => t.Position = v, to, duration, t);

    /// <summary>
    /// The setter reads the position again at each write and replaces X alone, so separate X, Y and
    /// Z tweens can run together. Y and Z go back unchanged, so a ShakeTween on the same transform
    /// keeps its base on those axes and takes a new one only for X.
    /// </summary>
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, to, duration, t);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, to, duration, t);

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, to, duration, t);

    /// <summary>
    /// Works on the world X axis; under a rotated parent, one step can therefore change several
    /// local axes.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float to, float duration) =>
        To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, to, duration, t);

    public static Tween TweenMoveY(this Transform t, float to, float duration) =>
        To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, to, duration, t);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> direction changes per second, each new direction
    /// within <paramref name="randomness"/> degrees of the opposite of the last one; the amplitude fades to zero
    /// over the duration with <paramref name="fadeOut"/>. Combines with move tweens on the same transform.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        TweenShakePosition(t, duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The shake's path is drawn when the tween starts, not here. For example, vibrato 10 over 0.5
    /// s gives 5 segments; with fadeOut the inner points have amplitudes 0.8, 0.6, 0.4 and 0.2 of
    /// the strength, and the first and last points are zero.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Start(new ShakeTween(t, duration, strength, vibrato, randomness, snapping, fadeOut, Runner.Random));

    // ---- scale and rotation ----

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    public static Tween TweenScale(this Transform t, float to, float duration) => TweenScale(t, new Vector3(to, to, to), duration);

    /// <summary>Tweens the local Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Start(new ValueTween<Vector3>(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration, LerpV3, t, Resolver(mode)));

    /// <summary>Tweens the world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Start(new ValueTween<Vector3>(() => t.EulerAngles, v => t.EulerAngles = v, euler, duration, LerpV3, t, Resolver(mode)));

    /// <summary>
    /// ValueTween calls the result once, at the start, with the angles just read. Shortest from 350
    /// to 10 gives a delta of 20 and so an end of 370: the lerp turns 20 degrees forward, not 340
    /// back. Relative from 90 by 360 ends at 450, a full turn. The end may thus lie outside 0 to
    /// 360 and must not be wrapped before the lerp.
    /// </summary>
    private static Func<Vector3, Vector3, Vector3> Resolver(RotateMode mode) => mode == RotateMode.Relative
        ? static (start, by) => start + by
        : static (start, to) => start + new Vector3(Mathf.DeltaAngle(start.X, to.X), Mathf.DeltaAngle(start.Y, to.Y), Mathf.DeltaAngle(start.Z, to.Z));

    /// <summary>Tweens a UI node's anchored position.</summary>
    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration, t);

    /// <summary>
    /// Y is read again at each write, so this can run beside TweenAnchorPosY without either undoing
    /// the other.
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform t, float to, float duration) =>
        To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = new Vector2(v, t.AnchoredPosition.Y), to, duration, t);

    public static Tween TweenAnchorPosY(this RectTransform t, float to, float duration) =>
        To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, v), to, duration, t);

    // ---- colour ----

    /// <summary>Tweens the colour of a UI graphic (image, text...).</summary>
    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        To(() => g.Color, c => g.Color = c, to, duration, g);

    /// <summary>
    /// Each write takes the current colour and replaces its alpha, so red, green and blue changes
    /// made meanwhile survive. TweenColor on the same graphic also writes alpha, so whichever tween
    /// runs later in the frame decides it.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        ToAlpha(() => g.Color, c => g.Color = c, alpha, duration, g);

    /// <summary>
    /// Writes the whole colour, alpha included; pass the present alpha in the end colour to leave
    /// the opacity as it is.
    /// </summary>
    public static Tween TweenColor(this SpriteRenderer r, Color to, float duration) =>
        To(() => r.Color, c => r.Color = c, to, duration, r);

    public static Tween TweenFade(this SpriteRenderer r, float alpha, float duration) =>
        ToAlpha(() => r.Color, c => r.Color = c, alpha, duration, r);
}
