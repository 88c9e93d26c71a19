using Lumetta.Engine;

namespace Lumetta.Scenes;

/// <summary>The grown-ups' windows the panel root can open: the gate, the break screen and the parents' section.</summary>
public static class ParentsTemplates
{
    public static Template[] Create() => [ParentalGateTemplate.Create(), BreakScreenTemplate.Create(), ParentsSectionTemplate.Create()];
}
