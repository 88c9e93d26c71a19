/*
 * One more concrete RecordingState, told apart from its siblings by type.
 */
namespace Lumetta.Tests.States;

internal sealed class ThirdState : RecordingState
{
}
