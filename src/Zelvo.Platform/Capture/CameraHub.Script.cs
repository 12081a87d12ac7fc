namespace Zelvo.Platform.Capture;

/// <summary>What scripts and the window's camera keys do with the camera: they act on the synthetic view.</summary>
public sealed partial class CameraHub
{
    /// <summary>The synthetic source in use; when another source is in use, the hub switches to a synthetic view first.</summary>
    public SyntheticCameraSource UseSyntheticView()
    {
        if (Source is SyntheticCameraSource synthetic)
        {
            return synthetic;
        }

        log.Info($"Camera: switching from {Source.Description} to the synthetic view");
        synthetic = new SyntheticCameraSource(new SyntheticWorld());
        UseSource(synthetic);
        return synthetic;
    }

    /// <summary>Script command <c>qr TEXT</c>: a QR code holding <paramref name="text"/> in front of the camera.</summary>
    public void ShowQr(string text) => UseSyntheticView().ShowQr(text);

    /// <summary>Takes away the QR code of <see cref="ShowQr"/>.</summary>
    public void HideQr() => UseSyntheticView().HideQr();

    /// <summary>
    /// Script command <c>camera-world FILE</c>: the synthetic view shows the world in <paramref name="file"/>. Throws
    /// <see cref="FormatException"/> naming the file for a bad world; the camera keeps what it had.
    /// </summary>
    public void LoadWorld(string file)
    {
        var world = SyntheticWorldFile.Load(file);
        UseSyntheticView().UseWorld(world);
        log.Info($"Camera: world {file}");
    }

    /// <summary>Script command <c>camera-look X Y Z YAW PITCH</c>: puts the synthetic camera at (x, y, z) looking yaw/pitch degrees.</summary>
    public void Look(float x, float y, float z, float yaw, float pitch) => UseSyntheticView().Look(x, y, z, yaw, pitch);
}
