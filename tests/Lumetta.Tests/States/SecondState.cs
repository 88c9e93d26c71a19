/*
 * Gives RecordingState a second concrete type, so a transition can name it.
 */
namespace Lumetta.Tests.States;

internal sealed class SecondState : RecordingState
{
}
