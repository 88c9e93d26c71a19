/*
 * A CountingGUI with its own type and no behaviour of its own.
 */
namespace Lumetta.Tests.States;

internal sealed class SharedGUI : CountingGUI
{
}
