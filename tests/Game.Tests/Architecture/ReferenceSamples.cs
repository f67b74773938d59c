namespace Game.Tests.Architecture.Samples;

// Each class names Target in one way only; the scanner must see every one of them.
public class Target { public static int Count() => 0; }
public class ByBaseType : Target;
public class ByField { private readonly Target? _target = null; public bool Has => _target is not null; }
public class ByParameter { public static void Take(Target? target) { } }
public class ByGenericArgument { public static object Make() => new List<Target>(); }
public class ByNew { public static object Make() => new Target(); }
public class ByTypeTest { public static bool Is(object o) => o is Target; }
public class ByStaticCall { public static int Count() => Target.Count(); }
public class ByLambda { public static Func<object> Maker() => () => new Target[1]; }
