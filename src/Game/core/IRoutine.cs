using System.Collections;

namespace Game.Core;

/// <summary>Provides a routine (yielded by a routine, it runs nested).</summary>
public interface IRoutine
{
    IEnumerator? GetRountine();
}
