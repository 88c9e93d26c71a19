/*
 * Adds nothing to CountingGUI but a distinct type to find panels by.
 */
namespace Lumetta.Tests.States;

internal sealed class SecondOnlyGUI : CountingGUI
{
}
