/*
 * Names the symbol a VectorIcon draws; None, the default value, makes it draw nothing.
 */
namespace Lumetta.Engine.UI;

public enum IconKind
{
    None,
    Play,
    Pause,
    Next,
    Previous,
    Restart,
    Close,
    Download,
    Delete,
    Share,
    Check,
    NoConnection,
    Spinner,
    Star,
    Heart,
    Info,
    Back,
    Grid,
    List,
    Poster,
    Refresh,
    Sound,
    Muted,
}
