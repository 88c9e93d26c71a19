/*
 * Modal window for tests that counts its initialisations and closing runs and can delay or fail
 * its closing. CloseSeconds and FailClosing must be set before the window is resolved, because the
 * closing coroutine reads them as it runs.
 */
using System.Collections;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;

namespace Lumetta.Tests.GUI;

/// <summary>A single-instance window whose closing takes <see cref="CloseSeconds"/> of real time; Escape closes it.</summary>
internal class TestWindow : ModalGUIController
{
    public int InitDialogCount { get; private set; }
    public int ClosingTasksCount { get; private set; }
    public float CloseSeconds { get; set; }
    public bool FailClosing { get; set; }

    public new bool IsResolved => base.IsResolved;

    protected override void InitDialogTasks() => InitDialogCount++;

    protected override IEnumerator ResolveModalWindowTasks()
    {
        ClosingTasksCount++;
        // Waits in real time, so it also ends while the time scale is zero. With zero seconds the
        // wait is skipped.
        if (CloseSeconds > 0) yield return new WaitForSecondsRealtime(CloseSeconds);
        if (FailClosing) throw new InvalidOperationException("closing animation broke");
    }

    protected override void Update()
    {
        base.Update();
        HandleEscapeInput();
    }
}
