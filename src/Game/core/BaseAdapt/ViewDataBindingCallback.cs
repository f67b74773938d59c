using Engine;

namespace BaseAdapt;

/// <summary>Fills a created view from its item at its position in the list.</summary>
public delegate void ViewDataBindingCallback(SceneObject go, object? obj, int position);
