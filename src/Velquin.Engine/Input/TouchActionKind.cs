/*
 * Selects how ScriptedTouchSource.Apply changes a finger's track; only Press can start one.
 */
namespace Velquin.Engine.Input;

internal enum TouchActionKind
{
    Press,
    Move,
    Release,
    Cancel,
}
