using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Plummet.Engine.Files;

namespace Plummet.Engine.Assets;

/// <summary>
/// Pictures made in code, kept in a folder between runs so that a start reads them instead of making
/// them again. Each file is named by a hash of the build's key and the texture's name, so a new build
/// (whose code may draw them differently) never reads an old build's pictures. A file that is missing,
/// damaged, too large or of another build reads as nothing, and the next save replaces it; a folder
/// that cannot be written leaves the game to make its pictures every time. Safe from several threads
/// and several processes at once.
/// </summary>
public sealed class TextureFileCache
{
    private static readonly byte[] Magic = "PLMTEX01"u8.ToArray();
    private const int HashBytes = 32;
    private const int MaxSide = 16384;
    private const long MaxFileBytes = 256L << 20;

    private readonly byte[] key;

    /// <param name="folder">Where the files go, in a folder of this build's; made when the first one is saved.</param>
    /// <param name="buildKey">What tells this build's pictures from another's (such as the ids of the assemblies that draw them).</param>
    public TextureFileCache(string folder, string buildKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(buildKey);
        key = Encoding.UTF8.GetBytes(buildKey);
        Root = Path.GetFullPath(folder);
        Folder = Path.Combine(Root, Hex(key));
    }

    /// <summary>The folder every build's folder is in.</summary>
    public string Root { get; }

    /// <summary>This build's folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Deletes what other builds kept (an update leaves the last version's pictures behind): in each of
    /// <see cref="Root"/>'s folders named as this class names them, its texture and unfinished files, then
    /// the folder if that left it empty. Nothing else is touched; what cannot be deleted stays.
    /// </summary>
    public void ForgetOtherBuilds()
    {
        try
        {
            foreach (string build in Directory.EnumerateDirectories(Root))
            {
                string name = Path.GetFileName(build);
                if (name.Length != 32 || !name.All(char.IsAsciiHexDigitLower) || string.Equals(build, Folder, StringComparison.Ordinal)) continue;
                foreach (string file in Directory.EnumerateFiles(build))
                {
                    if (file.EndsWith(".texture", StringComparison.Ordinal) || file.EndsWith(".tmp", StringComparison.Ordinal)) File.Delete(file);
                }
                if (!Directory.EnumerateFileSystemEntries(build).Any()) Directory.Delete(build);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The texture <paramref name="name"/> as this build last saved it, or null.</summary>
    public Texture? TryLoad(string name)
    {
        var read = SafeFile.ReadAllBytes(PathOf(name), MaxFileBytes);
        return read.Succeeded ? Decode(read.Bytes!, name) : null;
    }

    /// <summary>Keeps <paramref name="texture"/> for the next run; false when the folder would not take it.</summary>
    public bool Save(Texture texture)
    {
        try
        {
            SafeFile.WriteAtomically(PathOf(texture.Name), Encode(texture), durable: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The file of <paramref name="name"/>: hex digits only, whatever the name holds.</summary>
    public string PathOf(string name)
    {
        byte[] id = new byte[key.Length + 1 + Encoding.UTF8.GetByteCount(name)];
        key.CopyTo(id, 0);
        Encoding.UTF8.GetBytes(name, 0, name.Length, id, key.Length + 1);
        return Path.Combine(Folder, Hex(id) + ".texture");
    }

    private static string Hex(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data), 0, 16);

    // Magic, name length and name (UTF-8), width, height, flags (1 smooth, 2 repeat), the pixels, and a
    // SHA-256 of all that, so a file cut short or scribbled on is told from a good one.
    private static byte[] Encode(Texture texture)
    {
        int nameBytes = Encoding.UTF8.GetByteCount(texture.Name);
        int body = Magic.Length + 4 + nameBytes + 4 + 4 + 1 + texture.Pixels.Length;
        var file = new byte[body + HashBytes];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], nameBytes);
        at += 4;
        at += Encoding.UTF8.GetBytes(texture.Name, span[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], texture.Height);
        at += 8;
        span[at++] = (byte)((texture.Smooth ? 1 : 0) | (texture.Repeat ? 2 : 0));
        texture.Pixels.CopyTo(span[at..]);
        SHA256.HashData(span[..body], span[body..]);
        return file;
    }

    private static Texture? Decode(byte[] file, string name)
    {
        var span = file.AsSpan();
        int fixedBytes = Magic.Length + 4 + 4 + 4 + 1 + HashBytes;
        if (file.Length < fixedBytes || !span.StartsWith(Magic)) return null;
        int body = file.Length - HashBytes;
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(span[..body], hash);
        if (!hash.SequenceEqual(span[body..])) return null;
        int at = Magic.Length;
        int nameBytes = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        if (nameBytes < 0 || nameBytes > body - at - 9) return null;
        // The file's name guards against the (unlikely) file of another texture under this hash.
        if (Encoding.UTF8.GetString(span.Slice(at, nameBytes)) != name) return null;
        at += nameBytes;
        int width = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
        at += 8;
        byte flags = span[at++];
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || (long)width * height * 4 != body - at) return null;
        return new Texture(name, width, height, span[at..body].ToArray())
        {
            Smooth = (flags & 1) != 0,
            Repeat = (flags & 2) != 0,
        };
    }
}
