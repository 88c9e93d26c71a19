using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;

namespace Lumetta.Tests.Infra;

/// <summary>Stands in for the application controller's frame loop: lets the user data save every frame.</summary>
internal sealed class SaveDriverComponent : Component
{
    /// <summary>Starts the save task, as the application controller does; unset, the write runs at once.</summary>
    public Func<IEnumerator, TaskHandle?>? StartTask { get; set; }

    protected override void Update() => UserData.TrySaveDataNow(StartTask);
}
