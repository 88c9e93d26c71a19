using Lumetta.Engine;
using Lumetta.Infra;

namespace Lumetta.Tests.Infra;

/// <summary>Stands in for the application controller's frame loop: lets the user data save every frame.</summary>
internal sealed class SaveDriverComponent : Component
{
    protected override void Update() => UserData.TrySaveDataNow();
}
