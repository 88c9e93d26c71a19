/*
 * Adds nothing to RecordingState; its own type names it in transitions.
 */
namespace Lumetta.Tests.States;

internal sealed class FirstState : RecordingState
{
}
