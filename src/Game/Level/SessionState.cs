using System.Reflection;
using System.Security.Cryptography;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Level;

/// <summary>What a recorded session is checked by: the game's version, and the digest of the record a session ends with.</summary>
public static class SessionState
{
    /// <summary>The game's version as built (with the source revision when the build knows it).</summary>
    public static string gameVersion { get; } =
        typeof(SessionState).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ??
        typeof(SessionState).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The save record the scene's game keeps (null before the farm is built); take it before the scene ends.</summary>
    public static SaveData? RecordOf(Scene scene) => GameManager.Of(scene)?.gameSaveData;

    /// <summary>The SHA-256 of the record as the save file holds it (of nothing, without a record).</summary>
    public static byte[] Digest(SaveData? record) => SHA256.HashData(record == null ? [] : SaveJson.Write(record));

    /// <summary>A digest as the program prints it: lower-case hexadecimal.</summary>
    public static string Text(ReadOnlySpan<byte> digest) => Convert.ToHexStringLower(digest);
}
