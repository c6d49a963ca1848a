using System.Security.Cryptography;
using Host.Loop;
using Host.Routines;

namespace Launcher;

/// <summary>
/// The logic the player holds already and may start without its server: the newest known-good set that passes
/// its checks, or the files shipped with the game. Every file is checked whole on a worker before it is chosen,
/// against the size and MD5 of the manifest it was installed with and, for a kept set, its SHA-256; a set with a
/// file changed or missing is never chosen.
/// </summary>
internal sealed record InstalledSet(KnownGoodSet? Set, long Release, OrderedDictionary<string, AssetVersion> Entries)
{
    /// <summary>"release 7", or the shipped files.</summary>
    public string Name => Set?.ToString() ?? ShippedName;

    public const string ShippedName = "the files shipped with the game";

    /// <summary>One file to check: where it is and what its manifest (and its kept set) say of it.</summary>
    internal readonly record struct FileToCheck(string Path, long Size, string Md5, string? Sha256);

    /// <summary>Checks the files on a worker; <see cref="Check.Damage"/> is null once done when every file is as its manifest says.</summary>
    internal static Check Verify(IReadOnlyList<FileToCheck> files)
    {
        var check = new Check();
        Workers.Run(() => check.Finish(DamageOf(files)));
        return check;
    }

    private static string? DamageOf(IReadOnlyList<FileToCheck> files)
    {
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file.Path)) return $"{file.Path} is missing";
                var bytes = File.ReadAllBytes(file.Path);
                if (bytes.Length != file.Size) return FormattableString.Invariant($"{file.Path} has {bytes.Length} bytes, its manifest {file.Size}");
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                md5.AppendData(bytes);
                if (Convert.ToHexStringLower(md5.GetHashAndReset()) != file.Md5) return $"{file.Path} is not the file its manifest names (MD5)";
                if (file.Sha256 != null && Convert.ToHexStringLower(SHA256.HashData(bytes)) != file.Sha256) return $"{file.Path} is not the file that ran well (SHA-256)";
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                return $"{file.Path} cannot be read ({failure.Message})";
            }
        }
        return null;
    }

    internal sealed class Check : IPendingWork
    {
        private volatile bool done;

        public bool IsDone => done;

        public string? Damage { get; private set; }

        internal void Finish(string? damage)
        {
            Damage = damage;
            done = true;
        }
    }
}
