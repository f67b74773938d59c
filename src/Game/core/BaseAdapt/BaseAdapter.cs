/*
 * Turns a data list into child views in two stages. Init checks the bindings and calls Reload,
 * which compares the new items with lastDataList, removes views that must go and leaves items
 * needing work in modifyList, keyed by their index in the new data. CreateInstance then runs as a
 * routine on the BehaviourHelper host and creates or re-binds views from those entries. Callbacks,
 * templates and aType must be set before Init. viewList and lastDataList are matched by position,
 * so changing one alone misplaces later updates.
 */
using System.Collections;
using Engine;
using Game;
using Game.Core;

namespace BaseAdapt;

/// <summary>
/// Sits on the content object of a list: makes one child view per data item from a template, names it
/// "item_" + its index and hands it to the owner's binding callback. A reload rebuilds the list or
/// updates it against the data of the previous reload (insert new items, delete vanished ones, re-bind
/// changed ones).
/// </summary>
[TemplateComponent]
public class BaseAdapter : Behaviour
{
    public const string ITEM_NAME_PREFIX = "item_";

    public static readonly WaitForEndOfFrame WaitEndOfFrame = WaitForEndOfFrame.Instance;

    public List<SceneObject> viewList = new();
    /// <summary>
    /// A separate list holding the same item objects: an object changed in place still equals its
    /// old entry, so Add and Modify do not notice the change.
    /// </summary>
    public List<object?>? lastDataList;
    public SceneObject? adaptView;
    /// <summary>
    /// Paired by position with adapterValues: the key at index 2 selects the template at index 2,
    /// and the keyed Init refuses arrays of different length.
    /// </summary>
    public string[] adapterKeys = Array.Empty<string>();
    public SceneObject[] adapterValues = Array.Empty<SceneObject>();
    public CreateType type = CreateType.Immediately;
    public AdapterType aType = AdapterType.Single;
    public AdapterReloadType reloadType = AdapterReloadType.Clear;
    public int rate = 10;
    public ViewDataBindingCallback? callback;
    public ViewDataBindingMultiCallback? multiCallback;
    public Action? CreateInstanceFinishHandle;
    public List<string>? objKeys;
    public OrderedDictionary<int, object?> modifyList = new();

    public void Init<T>(IEnumerable<T>? objList, AdapterReloadType reloadType)
    {
        if (callback is null || adaptView is null) return;
        this.reloadType = reloadType;
        Reload(objList);
    }

    public void Init<T>(IEnumerable<T>? objList, IEnumerable<string>? keys, AdapterReloadType reloadType)
    {
        // Copied into a list because keys are matched to items by index; an item past the last key
        // gets no view.
        var keyList = keys?.ToList();
        if (multiCallback is null || keyList is null || keyList.Count == 0) return;
        if (adapterKeys.Length == 0 || adapterValues.Length == 0 || adapterKeys.Length != adapterValues.Length) return;
        objKeys = keyList;
        this.reloadType = reloadType;
        Reload(objList);
    }

    public void Reload<T>(IEnumerable<T>? newDataList)
    {
        // Null leaves the views and lastDataList as they are, while an empty list under Clear
        // removes the views.
        if (newDataList is null) return;
        var data = newDataList.Select(x => (object?)x).ToList();
        switch (reloadType)
        {
            case AdapterReloadType.Clear:
                DestroyAllViews();
                modifyList.Clear();
                for (var i = 0; i < data.Count; i++) modifyList[i] = data[i];
                break;
            case AdapterReloadType.Add:
                modifyList.Clear();
                for (var i = 0; i < data.Count; i++)
                    if (lastDataList is null || lastDataList.Count == 0 || !lastDataList.Contains(data[i]))
                        modifyList[i] = data[i];
                break;
            case AdapterReloadType.Remove:
                modifyList.Clear();
                if (lastDataList is not null)
                {
                    // The views of later items move up by one with every removal, so the view of an item
                    // is found by its position among the items still kept.
                    var position = 0;
                    // Old [A, B, C] against new [A, C]: A moves position to 1, B's view is removed
                    // from index 1, and C's view is then found at 1.
                    foreach (var old in lastDataList)
                    {
                        if (data.Contains(old)) { position++; continue; }
                        if (position < viewList.Count)
                        {
                            SceneObject.DestroyImmediate(viewList[position]);
                            viewList.RemoveAt(position);
                        }
                    }
                }
                break;
            case AdapterReloadType.Modify:
                modifyList.Clear();
                // Compares slot by slot, so old [A, B] against new [B, A] marks both indices
                // although no item is new.
                for (var i = 0; i < data.Count; i++)
                    if (lastDataList is null || i >= lastDataList.Count || !Equals(data[i], lastDataList[i]))
                        modifyList[i] = data[i];
                break;
        }
        // The pass's first part runs at once and still sees the previous data.
        var previousCount = lastDataList?.Count ?? 0;
        BehaviourHelper.StartRoutine(CreateInstance(previousCount));
        lastDataList = new List<object?>(data);
    }

    public void ClearView(AdapterReloadType loadType)
    {
        reloadType = loadType;
        if (loadType == AdapterReloadType.Clear) DestroyAllViews();
    }

    private void DestroyAllViews()
    {
        foreach (var v in viewList) SceneObject.DestroyImmediate(v);
        viewList.Clear();
    }

    public IEnumerator CreateInstance() => CreateInstance(lastDataList?.Count ?? 0);

    private IEnumerator CreateInstance(int previousCount)
    {
        var number = 0;
        var immediate = type == CreateType.Immediately;
        switch (reloadType)
        {
            case AdapterReloadType.Clear:
                // Iterates a snapshot, since a Reload during a pause refills modifyList and would
                // break a live enumeration.
                foreach (var (_, item) in modifyList.ToList())
                {
                    CreateAt(number, item);
                    number++;
                    // With rate 10 the pass pauses once number reaches 9, 19 and 29, so the first
                    // batch is one shorter than the rest.
                    if (!immediate && number % rate == rate - 1) yield return null;
                }
                break;
            case AdapterReloadType.Add:
            {
                var entries = modifyList.ToList();
                var k = 0;
                var total = entries.Count + previousCount;
                // Here i walks positions of the merged list: old [A, C] and new [A, B, C] give the
                // entry 1:B and a total of 3, and B goes between A and C at i = 1. Entries must
                // stay in ascending key order, as k only moves forward.
                for (var i = 0; i < total; i++)
                {
                    if (k < entries.Count && i == entries[k].Key)
                    {
                        CreateAt(i, entries[k].Value);
                        k++;
                    }
                    // This mode leaves number at 0, so it pauses after every step only when rate is 1.
                    if (!immediate && number % rate == rate - 1) yield return null;
                }
                break;
            }
            case AdapterReloadType.Modify:
                if (callback is null) break;
                foreach (var (p, item) in modifyList.ToList())
                {
                    if (p >= viewList.Count) continue;
                    if (aType == AdapterType.Multiple)
                    {
                        if (objKeys is not null && p < objKeys.Count) multiCallback?.Invoke(objKeys[p], viewList[p], item, p);
                    }
                    else callback(viewList[p], item, p);
                }
                break;
        }
        // Inserts and removals shift the siblings without renaming them, so names are set again
        // from the final order.
        ResortItemName();
        // Holds the finish handler back to the end of the frame even when the views were made at
        // once; Remove passes reach it too.
        yield return WaitEndOfFrame;
        CreateInstanceFinishHandle?.Invoke();
    }

    private void CreateAt(int index, object? item)
    {
        if (aType == AdapterType.Multiple)
        {
            if (objKeys is not null && index < objKeys.Count) CreateOneInstance(objKeys[index], index, item);
        }
        else CreateOneInstance(index, item);
    }

    public void CreateOneInstance(int index, object? t)
    {
        if (adaptView is null) return;
        var copy = Place(adaptView, index);
        callback?.Invoke(copy, t, index);
    }

    public void CreateOneInstance(string key, int index, object? t)
    {
        var at = Array.IndexOf(adapterKeys, key);
        // An unknown key or an empty template slot makes no view and calls no binding.
        if (at < 0 || at >= adapterValues.Length || adapterValues[at] is not { } template) return;
        var copy = Place(template, index);
        multiCallback?.Invoke(key, copy, t, index);
    }

    /// <summary>
    /// Sets parent, order and name before the caller invokes the binding callback, so the callback
    /// receives a view already in place.
    /// </summary>
    private SceneObject Place(SceneObject template, int index)
    {
        var copy = template.Clone(Transform);
        // Insert throws beyond Count, which an earlier item left without a view can cause; index 5
        // with 3 views becomes 3.
        viewList.Insert(Math.Clamp(index, 0, viewList.Count), copy);
        copy.Transform.SiblingIndex = index;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Name = ITEM_NAME_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return copy;
    }

    public void ResortItemName()
    {
        foreach (var child in Transform.Children)
            child.SceneObject.Name = ITEM_NAME_PREFIX + child.SiblingIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
