/*
 * Selects how ScriptedTouchSource applies an action to its finger.
 */
namespace Velquin.Engine;

internal enum TouchActionKind
{
    Press,
    Move,
    /// <summary>
    /// Waits one step if the press is still unreported.
    /// </summary>
    Release,
    Cancel,
}
