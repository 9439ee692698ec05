using System.Collections;
using Engine;

namespace Korvane.Tests.Support;

/// <summary>A bare component to start routines on and to hang test state from.</summary>
public sealed class Host : Component
{
    public RoutineHandle Start(IEnumerator routine) => StartRoutine(routine);
}
