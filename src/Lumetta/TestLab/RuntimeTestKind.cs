namespace Lumetta.TestLab;

/// <summary>The scenario numbers the device-testing harness passes.</summary>
public enum RuntimeTestKind
{
    BootTimeTest = 1,
    FrameRateAfterOneSecondTest = 2,
    FrameRateAfterThreeSecondsTest = 3,
    SplashScreenTiming = 4,
    AppTvFlowTest = 5,
}
