namespace Zelvo.Platform.Assets;

/// <summary>Something loaded from a file or a bundle (a texture, a sprite, a sound, a model...), shared by reference.</summary>
public abstract class Asset
{
    /// <summary>The asset's name: its file name without extension unless the bundle says otherwise.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>True once <see cref="Unload"/> ran: the asset's data is gone and it must not be drawn or played.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Frees the asset's data (pixels, bytes). Idempotent; the object stays, marked unloaded.</summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        OnUnload();
    }

    /// <summary>Releases what the asset holds; called once, by <see cref="Unload"/>.</summary>
    protected virtual void OnUnload()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
