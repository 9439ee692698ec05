namespace Korvane.StateMachine;

/// <summary>
/// A small finite-state machine assembled in code. The class itself holds nothing: it is the scope of
/// the nested <see cref="Controller"/>, <see cref="State"/>, <see cref="Event"/> and
/// <see cref="Behaviour"/> types, each kept in its own file.
/// </summary>
/// <remarks>
/// Main thread only. Transitions fire synchronously and re-entrantly: a switch may happen inside any
/// callback of the machine, and the rest of the callback list being invoked still runs afterwards.
/// </remarks>
public partial class StateMachine
{
}
