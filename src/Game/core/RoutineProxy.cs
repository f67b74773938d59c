using Engine;

namespace Game.Core;

/// <summary>An empty component that only hosts a routine away from "Main".</summary>
[TemplateComponent]
public class RoutineProxy : Behaviour { }
