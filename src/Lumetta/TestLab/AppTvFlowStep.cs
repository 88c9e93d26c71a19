namespace Lumetta.TestLab;

/// <summary>The steps of the walk-through, in order.</summary>
public enum AppTvFlowStep
{
    WaitSplashScreen = 0,
    WaitVideoListing = 1,
    PlayRandomVideoGuiItem = 2,
    CloseVideo = 3,
    FinishLoop = 4,
}
