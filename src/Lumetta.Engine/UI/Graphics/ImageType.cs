namespace Lumetta.Engine.UI;

public enum ImageType
{
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture shows, cut as <see cref="Image.FillMethod"/> says.</summary>
    Filled,
}
