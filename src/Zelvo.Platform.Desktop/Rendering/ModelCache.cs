using System.Buffers.Binary;
using Raylib_cs;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// GPU copies of glTF (.gltf, .glb) and OBJ models from bundles, loaded on first use and freed once their asset is
/// unloaded. Bundles are untrusted: the bytes are checked (size, format signature) before raylib sees them; raylib
/// reads models from files, so the bytes go to a file in the temporary cache that is deleted right after loading.
/// A model that fails is logged once and its renderer draws nothing.
/// </summary>
internal sealed class ModelCache(Log log, string cacheDirectory) : IDisposable
{
    /// <summary>Largest model file accepted.</summary>
    public const int MaxBytes = 128 * 1024 * 1024;

    private readonly Dictionary<Asset, Model?> models = new(ReferenceEqualityComparer.Instance);

    /// <summary>The loaded model of the asset; false while it cannot be drawn (not a model, bad bytes, unloaded).</summary>
    public bool TryGet(Asset asset, out Model model)
    {
        if (asset.IsUnloaded)
        {
            Release(asset);
            model = default;
            return false;
        }

        if (!models.TryGetValue(asset, out var known))
        {
            known = Load(asset);
            models[asset] = known;
        }

        model = known.GetValueOrDefault();
        return known is not null;
    }

    private Model? Load(Asset asset)
    {
        if (asset is not BinaryAsset binary)
        {
            log.Error($"model {asset}: not a model file (a .gltf, .glb or .obj entry)");
            return null;
        }

        var extension = Path.GetExtension(binary.FileName).ToLowerInvariant();
        var bytes = binary.Bytes.Span;
        var problem = Check(extension, bytes);
        if (problem is not null)
        {
            log.Error($"model {binary.FileName}: {problem}");
            return null;
        }

        var directory = Path.Combine(cacheDirectory, "models");
        var path = Path.Combine(directory, $"{Guid.NewGuid():N}{extension}");
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(path, binary.Bytes.ToArray());
            var model = Raylib.LoadModel(path);
            if (!Raylib.IsModelValid(model) || model.MeshCount < 1)
            {
                if (model.MeshCount > 0 || model.MaterialCount > 0)
                {
                    Raylib.UnloadModel(model);
                }

                log.Error($"model {binary.FileName}: raylib could not read a mesh from it (damaged, or it needs files beside it)");
                return null;
            }

            return model;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"model {binary.FileName}: the temporary file {path} could not be written: {e.Message}");
            return null;
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"model {binary.FileName}: the temporary file {path} could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>What is wrong with the bytes for their format, or null when they look like a model of it.</summary>
    internal static string? Check(string extension, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }

        if (bytes.Length > MaxBytes)
        {
            return $"{bytes.Length} bytes is more than the {MaxBytes} a model may have";
        }

        switch (extension)
        {
            case ".glb":
                if (bytes.Length < 20 || !bytes[..4].SequenceEqual("glTF"u8))
                {
                    return "not a binary glTF file (no glTF header)";
                }

                var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..12]);
                return declared != bytes.Length ? $"the header says {declared} bytes but the file has {bytes.Length}" : null;
            case ".gltf":
                var first = bytes.TrimStart(" \t\r\n"u8);
                return first.IsEmpty || first[0] != (byte)'{' ? "not a glTF file (no JSON object)" : null;
            case ".obj":
                return bytes.Contains((byte)0) ? "not an OBJ file (binary bytes in its text)" : CheckObjFaces(bytes);
            default:
                return $"'{extension}' is not a model format this app reads (.gltf, .glb, .obj)";
        }
    }

    /// <summary>
    /// raylib's OBJ reader crashes on faces without texture coordinates or normals, so every face corner must name
    /// all three (v/vt/vn).
    /// </summary>
    private static string? CheckObjFaces(ReadOnlySpan<byte> bytes)
    {
        var line = 0;
        foreach (var range in bytes.Split((byte)'\n'))
        {
            line++;
            var text = bytes[range].Trim(" \t\r"u8);
            if (text.Length < 2 || text[0] != (byte)'f' || (text[1] != (byte)' ' && text[1] != (byte)'\t'))
            {
                continue;
            }

            foreach (var cornerRange in text[2..].SplitAny(" \t"u8))
            {
                var corner = text[2..][cornerRange];
                if (corner.IsEmpty)
                {
                    continue;
                }

                var first = corner.IndexOf((byte)'/');
                var last = corner.LastIndexOf((byte)'/');
                if (first <= 0 || last == first + 1 || last == corner.Length - 1 || first == last)
                {
                    return $"line {line}: every face corner needs a position, texture coordinate and normal (v/vt/vn)";
                }
            }
        }

        return null;
    }

    /// <summary>Frees the models of unloaded assets.</summary>
    public void Sweep()
    {
        foreach (var (asset, model) in models)
        {
            if (asset.IsUnloaded)
            {
                if (model is { } loaded)
                {
                    Raylib.UnloadModel(loaded);
                }

                models.Remove(asset);
            }
        }
    }

    private void Release(Asset asset)
    {
        if (models.Remove(asset, out var model) && model is { } loaded)
        {
            Raylib.UnloadModel(loaded);
        }
    }

    public void Dispose()
    {
        foreach (var model in models.Values)
        {
            if (model is { } loaded)
            {
                Raylib.UnloadModel(loaded);
            }
        }

        models.Clear();
    }
}
