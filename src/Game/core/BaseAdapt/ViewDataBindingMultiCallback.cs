using Engine;

namespace BaseAdapt;

/// <summary>Fills a created keyed view from its item at its position in the list.</summary>
public delegate void ViewDataBindingMultiCallback(string key, SceneObject go, object? obj, int position);
