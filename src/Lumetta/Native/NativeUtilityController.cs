using System.Text;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Infra;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Native;

/// <summary>
/// The device's picture and sharing facilities on the desktop: saving a picture (a JPEG under the data
/// folder, copied into the user's pictures folder), the in-app share panel, WhatsApp's web share address,
/// and toasts.
/// </summary>
public sealed class NativeUtilityController : SingletonComponent<NativeUtilityController>
{
    public const string WhatsAppShareUrl = "https://wa.me/?text=";
    public const int JpgQuality = 90;

    /// <summary>Where saved pictures are written before they go to the pictures folder.</summary>
    public static string GalleryPath => Application.PersistentDataPath + "/Lumetta - Pictures";

    /// <summary>The pictures folder the last save copied into (the toast names it).</summary>
    public string? LastSavedPicture { get; private set; }

    /// <summary>Saves the picture and puts it into the pictures folder; <paramref name="toastText"/> says it worked.</summary>
    public void OpenImageInGallery(Texture2D? texture2D, string? chooseAppText, string toastText)
    {
        _ = chooseAppText;
        Host?.ActivityIndicator.Start();
        try
        {
            if (texture2D is null)
            {
                ToastController.ShowShort(Translations.Translate("Error_SAVE_IMG_TO_DISK"));
                return;
            }
            var path = GalleryFilePath(texture2D);
            if (TrySaveImageToDisk(texture2D, path))
            {
                Log.Info($"Opening file at: {path}");
                OnSaveImageToGalleryFinished(AddToPicturesFolder(path), toastText);
            }
            else
            {
                ToastController.ShowShort(Translations.Translate("Error_SAVE_IMG_TO_DISK"));
            }
        }
        finally
        {
            Host?.ActivityIndicator.Stop();
        }
    }

    /// <summary>"Lumetta_Poster_" + the texture's name (or "temp_" + a new id) in <see cref="GalleryPath"/>.</summary>
    public static string GalleryFilePath(Texture2D texture) =>
        GalleryPath + "/Lumetta_Poster_" + FileNameOf(texture.Name, "temp_" + Guid.NewGuid().ToString("D"));

    /// <summary>Writes the picture as a JPEG unless the file exists. False when access is refused.</summary>
    public bool TrySaveImageToDisk(Texture2D texture2D, string targetFilePath)
    {
        var bytes = texture2D.EncodeToJpg(JpgQuality);
        try
        {
            var directory = Path.GetDirectoryName(targetFilePath);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            {
                Log.Info($"[NativeUtilityController] Creating Directory: {directory}");
                Directory.CreateDirectory(directory);
            }
            Log.Info($"[NativeUtilityController.TrySaveImageToDisk] Saving File: {targetFilePath}");
            if (!File.Exists(targetFilePath)) GameController.CacheDataToFile(targetFilePath, bytes, null, false);
            return File.Exists(targetFilePath);
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error($"[UnauthorizedAccessException] intercepted on caching thumbnail to \"{targetFilePath}\":\n{ex}", ex);
            return false;
        }
    }

    /// <summary>Opens the share panel with the message, its link as a QR code, and the picture.</summary>
    public void ShareImage(Texture2D? texture2D, string? i18ShareTitle, string? i18Subject, string? i18Title, string messageBody)
    {
        _ = (i18ShareTitle, i18Subject, i18Title);
        Host?.ActivityIndicator.Start();
        string? attachment = null;
        if (texture2D is not null)
        {
            try
            {
                attachment = Path.Combine(Application.TemporaryCachePath, FileNameOf(texture2D.Name, "temp") + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(attachment)!);
                File.WriteAllBytes(attachment, texture2D.EncodeToJpg(JpgQuality));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[ShareImage Error] {ex}", ex);
                attachment = null;
            }
        }
        SharePanelModalGUI.Show(texture2D, messageBody, attachment, OnFinishedSharing);
        Host?.ActivityIndicator.Stop();
    }

    /// <summary>
    /// WhatsApp's web share address with the message (not on iOS) through the URL opener. A web address
    /// cannot carry the picture, so it is saved into the pictures folder first and a toast says where.
    /// </summary>
    public static void ShareImageWhatsApp(Texture2D? texture, string messageBody)
    {
        string? saved = null;
        if (texture is not null && Instance is { } native)
        {
            var path = GalleryFilePath(texture);
            if (native.TrySaveImageToDisk(texture, path))
            {
                native.AddToPicturesFolder(path);
                saved = native.LastSavedPicture;
            }
        }
        var text = Application.Platform == RuntimePlatform.IPhonePlayer ? string.Empty : messageBody;
        Application.OpenURL(WhatsAppShareUrl + Uri.EscapeDataString(text));
        if (saved is not null)
            ToastController.ShowShort(string.Format(System.Globalization.CultureInfo.InvariantCulture, Translations.Translate("Posters_WhatsApp_PictureSaved"), Path.GetDirectoryName(saved)));
        OnFinishedSharing("WhatsApp");
    }

    public static void OnFinishedSharing(string result) =>
        Log.Info($"[NativeUtilityController] Finished sharing - Share Result = {result}");

    public void OnSaveImageToGalleryFinished(bool success, string successToastText)
    {
        Log.Info($"Saved image to gallery successfully? {success}");
        if (success && LastSavedPicture is { } saved)
            ToastController.ShowShort(successToastText + "\n" + Path.GetDirectoryName(saved));
        else
            ToastController.ShowShort(success ? successToastText : Translations.Translate("Error_SAVE_IMG_TO_DISK"));
    }

    public static bool HasPermission(string permission) => true;

    public static bool CheckIfHasPermissionAndAskIfNeeded() => true;

    // The gallery of the desktop: the user's pictures folder, "Lumetta" inside it, as a .jpg.
    private bool AddToPicturesFolder(string path)
    {
        try
        {
            var name = Path.GetFileNameWithoutExtension(path) + ".jpg";
            LastSavedPicture = PicturesFolder.CopyInto(path, PicturesFolder.Resolve(), name);
            Log.Info($"[NativeUtilityController] Picture saved as {LastSavedPicture}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[NativeUtilityController] The picture could not be copied into the pictures folder: {ex.Message}");
            LastSavedPicture = null;
            return false;
        }
    }

    // A texture's name (a poster's object key, which may hold "/") made into one safe file name.
    private static string FileNameOf(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name)) return fallback;
        var builder = new StringBuilder(name.Length);
        foreach (var c in name)
            builder.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        var safe = builder.ToString().Replace("..", "_", StringComparison.Ordinal).Trim('.');
        return safe.Length == 0 ? fallback : safe;
    }
}
