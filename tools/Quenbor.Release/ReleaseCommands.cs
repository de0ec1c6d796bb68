/*
 * Turns command-line arguments into release steps: making a P-256 key, stamping settings into a
 * JSON file, and writing or checking a signed update manifest. Run picks the step by the shape of
 * the arguments, and steps that need the private key get it through ReleaseKey.Load. Manifest and
 * Verify mirror each other, so the signed bytes, the hash algorithm and the lowercase hex form
 * must stay the same in both. Expected failures are thrown as ReleaseError, which the program's
 * entry point prints to standard error before returning 2.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Release;

/// <summary>A release step that cannot be done, in one sentence.</summary>
public sealed class ReleaseError(string message) : Exception(message);

/// <summary>The commands of the release tool.</summary>
public static class ReleaseCommands
{
    const string Usage = """
        usage:
          keygen KEY.pem                      a new release key (ECDSA P-256, PKCS#8 PEM, readable by its owner only)
          public-key KEY.pem                  the key's public half as the game reads it (SubjectPublicKeyInfo, base64)
          stamp SETTINGS.json Key:Path=Value  set settings in a build's settings file, the rest kept
          manifest KEY.pem VERSION URL FILE OUT.json [immediate]
                                              the signed update manifest of FILE, to be fetched from URL
          verify-manifest MANIFEST.json PUBLIC_KEY FILE
                                              checks a manifest's signature, size and SHA-256 against FILE
        """;

    /// <summary>
    /// Returns 0 when a step completes; there is no other return value, since failures leave as
    /// exceptions.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        switch (args)
        {
            case ["keygen", var path]:
                output.WriteLine(ReleaseKey.Create(path));
                return 0;
            case ["public-key", var path]:
                output.WriteLine(ReleaseKey.PublicKey(path));
                return 0;
            case ["stamp", var file, .. var pairs] when pairs.Length > 0:
                Stamp(file, pairs);
                return 0;
            // Only nothing or exactly "immediate" may follow the output path; a misspelt flag
            // falls through to the usage text instead of being silently ignored.
            case ["manifest", var key, var version, var url, var file, var outFile, .. var rest] when rest is [] or ["immediate"]:
                File.WriteAllText(outFile, JsonSerializer.Serialize(Manifest(key, version, url, file, rest is ["immediate"]), Indented));
                return 0;
            case ["verify-manifest", var manifest, var publicKey, var file]:
                output.WriteLine(Verify(manifest, publicKey, file));
                return 0;
            default:
                throw new ReleaseError(Usage);
        }
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Sets dotted settings (<c>Update:PublicKey=…</c>) in a JSON settings file, making sections as needed.</summary>
    public static void Stamp(string file, IEnumerable<string> pairs)
    {
        var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new ReleaseError($"{file} is not a JSON object.");
        foreach (var pair in pairs)
        {
            int eq = pair.IndexOf('=');
            // Catches both a missing equals sign (-1) and an empty key (0). Splitting at the first
            // one keeps later ones in the value: "Update:PublicKey=AB==" gives the path Update,
            // PublicKey and the value "AB==".
            if (eq <= 0) throw new ReleaseError($"\"{pair}\" is not Key:Path=Value.");
            var path = pair[..eq].Split(':');
            var node = root;
            foreach (var section in path[..^1])
            {
                // A missing section, or one holding something other than an object, is replaced by
                // an empty object so the walk can go on.
                if (node[section] is not JsonObject next) node[section] = next = new JsonObject();
                node = next;
            }
            // The value is stored as a JSON string, so "Key=true" writes "true" in quotes, not a
            // boolean.
            node[path[^1]] = pair[(eq + 1)..];
        }
        // Written only after every pair has been applied, so a malformed pair leaves the file as
        // it was.
        File.WriteAllText(file, root.ToJsonString(Indented) + "\n");
    }

    /// <summary>The manifest of one build: its version, address, size and SHA-256, signed with the release key.</summary>
    public static UpdateManifest Manifest(string keyFile, string version, string url, string file, bool immediate)
    {
        // The text must survive parsing and printing unchanged, which rejects unparsable versions
        // as well as alternative spellings of a valid one.
        if (GameVersion.TryParse(version)?.ToString() != version) throw new ReleaseError($"\"{version}\" is not a version of dotted whole numbers.");
        if (ServiceAddress.Check(url, out var reason) is null || !url.StartsWith("https://", StringComparison.Ordinal))
            throw new ReleaseError($"The manifest's address must be https: {reason ?? url}.");
        using var key = ReleaseKey.Load(keyFile);
        using var stream = File.OpenRead(file);
        // Reading the length does not move the stream, so the hash still covers the file from its
        // first byte.
        var unsigned = new UpdateManifest(version, url, stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)), immediate, "",
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return unsigned with { signature = Convert.ToBase64String(key.SignData(unsigned.SignedBytes(), HashAlgorithmName.SHA256)) };
    }

    /// <summary>"ok …" when the manifest is signed by <paramref name="publicKey"/> and describes <paramref name="file"/>.</summary>
    public static string Verify(string manifestFile, string publicKey, string file)
    {
        var m = JsonSerializer.Deserialize<UpdateManifest>(File.ReadAllBytes(manifestFile)) ?? throw new ReleaseError($"{manifestFile} holds no manifest.");
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        // SignedBytes must give the same result here, with the signature filled in, as in
        // Manifest, where it was still empty. Checking this first means the size and hash compared
        // below are already known to be signed.
        if (!key.VerifyData(m.SignedBytes(), Convert.FromBase64String(m.signature), HashAlgorithmName.SHA256))
            throw new ReleaseError($"The signature of {manifestFile} does not verify with that key.");
        using var stream = File.OpenRead(file);
        if (stream.Length != m.size) throw new ReleaseError($"{file} has {stream.Length} bytes, the manifest {m.size}.");
        // The comparison is case-sensitive, so a manifest with uppercase hex would fail.
        if (Convert.ToHexStringLower(SHA256.HashData(stream)) != m.sha256) throw new ReleaseError($"The SHA-256 of {file} is not the manifest's.");
        return $"ok {m.version} {Path.GetFileName(file)} {m.size} bytes";
    }
}

/// <summary>The release key: made once, kept outside the repository, read by its path.</summary>
public static class ReleaseKey
{
    /// <summary>Writes a new key readable by its owner only and returns its public half; an existing file is never replaced.</summary>
    public static string Create(string path)
    {
        if (File.Exists(path)) throw new ReleaseError($"{path} exists already; a release key is never overwritten.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // CreateNew makes the open itself fail if a file appears after the check above.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set at creation, so the key is never on disk with wider permissions; assigning this
        // property on Windows throws.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(path, Encoding.ASCII, options)) w.Write(key.ExportPkcs8PrivateKeyPem());
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it; on the failures handled here it is
    /// disposed before the error is thrown.
    /// </summary>
    public static ECDsa Load(string path)
    {
        if (!File.Exists(path)) throw new ReleaseError($"There is no release key at {path}.");
        var key = ECDsa.Create();
        try { key.ImportFromPem(File.ReadAllText(path)); }
        catch (ArgumentException) { key.Dispose(); throw new ReleaseError($"{path} holds no PEM private key."); }
        if (key.KeySize != 256) { key.Dispose(); throw new ReleaseError($"{path} is not a P-256 key."); }
        return key;
    }

    public static string PublicKey(string path)
    {
        using var key = Load(path);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }
}
