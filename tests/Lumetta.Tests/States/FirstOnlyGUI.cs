/*
 * Adds nothing to CountingGUI; its own type lets tests find it.
 */
namespace Lumetta.Tests.States;

internal sealed class FirstOnlyGUI : CountingGUI
{
}
