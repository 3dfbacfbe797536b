using System.Security.Cryptography;
using DevServer;
using Integration.Tests.Packer;

namespace Integration.Tests.HotFix;

/// <summary>
/// Signed version manifests through the real client and dev server: with the public key in the build
/// settings a signed manifest is taken; an unsigned, a forged and a rolled-back one are refused with
/// nothing written to the data folder.
/// </summary>
public sealed class SignedUpdateTests : IDisposable
{
    private const string Tree = "/res/android2021";
    private readonly PackerFixture _fixture = new();
    private readonly string _keyFile;
    private readonly string _publicKey;
    private readonly global::Packer.PackBuilder.Result _v1, _v2;
    private readonly DevServerHost _host;
    private readonly string _published;

    public SignedUpdateTests()
    {
        // A key of this run only, in the temporary folder: signing keys never live in the repository.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _keyFile = _fixture.Out("signing.pem");
        File.WriteAllText(_keyFile, key.ExportPkcs8PrivateKeyPem());
        _publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        _v1 = Build("v1", 1);
        _v2 = Build("v2", 2);
        _published = Directory.CreateDirectory(_fixture.Out("published")).FullName;
        foreach (var build in new[] { _v1, _v2 })
            foreach (var f in Directory.GetFiles(build.ServerFolder)) File.Copy(f, Path.Combine(_published, Path.GetFileName(f)), overwrite: true);
        var options = new DevServerOptions { Output = null };
        options.ResourceTrees[Tree] = _published;
        _host = DevServerHost.Start(options);
    }

    public void Dispose()
    {
        _host.Dispose();
        _fixture.Dispose();
    }

    private global::Packer.PackBuilder.Result Build(string name, int version)
    {
        var content = _fixture.CopyOfSample(name);
        var config = Path.Combine(content, "content.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"version\": 1,", $"\"version\": {version},", StringComparison.Ordinal));
        if (version > 1) File.AppendAllText(Path.Combine(content, "Assets/Text/Welcome.txt"), $"\nVersion {version} notes.\n");
        File.AppendAllText(Path.Combine(content, "Assets/Script/Lua/Launch.bytes"), $"\n-- version {version}\n");
        var settings = Path.Combine(content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).TrimStart().Insert(1, $"\n  \"{HotFixSignature.SettingName}\": \"{_publicKey}\","));
        var output = _fixture.Out("out-" + name);
        Assert.Equal(0, global::Packer.Program.Main(["--content", content, "--out", output, "--sign-key", _keyFile]));
        Assert.Equal(_publicKey, File.ReadAllText(Path.Combine(output, global::Packer.ManifestSigning.PublicKeyFile)).Trim());
        return PackerFixture.Build(content, _fixture.Out("out-" + name + "-check")) is var unsigned && unsigned.Version == version
            ? new global::Packer.PackBuilder.Result(Path.Combine(output, "package"), Path.Combine(output, "package", "Vandoria_Data", "StreamingAssets"), Path.Combine(output, "server"), version, unsigned.Files)
            : throw new InvalidOperationException("the build is not version " + version);
    }

    private string ManifestPath(int version) => Tree + "/" + HotFixNaming.ServerVersionFileName("", version);

    private (int Code, string LastLine) Update(string data, int serverVersion)
    {
        var log = Path.Combine(_fixture.Folder, Guid.NewGuid().ToString("N") + ".log");
        using var p = ClientProcess.StartUpdateOnly(_v1.StreamingFolder, data, _host.BaseAddress + "res/android2021/", serverVersion, "--answer", "yes", "--log", log);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the client did not finish");
        p.WaitForExit();
        var lines = File.ReadAllLines(log);
        return (p.ExitCode, string.Join("\n", lines.Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).SkipLast(1).Take(3)) + "\n" + lines.Last(l => l.Length > 0));
    }

    /// <summary>The update's own files in the data folder: the device manifest, its cached copy and stored files.</summary>
    private SortedDictionary<string, string> UpdateFiles(string data)
    {
        var names = _v2.Files.Select(f => f.Entry.Name).Concat(_v1.Files.Select(f => f.Entry.Name))
            .Append(HotFixNaming.VersionFileName("")).Append(HotFixNaming.VersionFileName("") + "_cache").ToHashSet();
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(data))
            if (names.Contains(Path.GetFileName(f)) || f.EndsWith(HotFixStore.TemporarySuffix, StringComparison.Ordinal))
                result[Path.GetFileName(f)] = HotFixNaming.Md5Hex(File.ReadAllBytes(f));
        return result;
    }

    [Fact]
    public void A_signed_manifest_is_taken_and_unsigned_forged_and_rolled_back_ones_are_refused_with_nothing_written()
    {
        // Refused on a fresh device: no signature, an altered manifest, an older manifest served in place of the announced one.
        var refusals = new (string What, FaultRule Rule, string Cause)[]
        {
            ("unsigned", new FaultRule(ManifestPath(2) + HotFixSignature.Suffix, FaultKind.Status, FaultRule.Always, StatusCode: 404), "carries no signature"),
            ("forged", new FaultRule(ManifestPath(2), FaultKind.Forged, FaultRule.Always), "signature does not verify"),
            ("rolled back", new FaultRule(ManifestPath(2), FaultKind.RolledBack, FaultRule.Always), "could not be fetched or read"),
        };
        foreach (var (what, rule, cause) in refusals)
        {
            var fresh = Directory.CreateDirectory(_fixture.Out("data-" + what.Replace(' ', '-'))).FullName;
            _host.ClearFaults();
            _host.AddFault(rule);
            var (code, last) = Update(fresh, 2);
            Assert.True(code == 1, what + ": " + last);
            Assert.True(last.Contains(cause, StringComparison.Ordinal), what + ": " + last);
            Assert.True(UpdateFiles(fresh).Count == 0, what + " wrote " + string.Join(", ", UpdateFiles(fresh).Keys));
        }
        _host.ClearFaults();

        // Signed and served as published: taken.
        var data = Directory.CreateDirectory(_fixture.Out("data")).FullName;
        var (ok, okLast) = Update(data, 2);
        Assert.True(ok == 0, okLast);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_v2.ServerFolder, HotFixNaming.ServerVersionFileName("", 2))), File.ReadAllBytes(Path.Combine(data, HotFixNaming.VersionFileName(""))));
        var installed = UpdateFiles(data);

        // Announced and signed, but older than what the device has: a rollback, refused, the device untouched.
        var (back, backLast) = Update(data, 1);
        Assert.True(back == 1, backLast);
        Assert.Contains("older than the device's (a rollback)", backLast, StringComparison.Ordinal);
        Assert.Equal(installed, UpdateFiles(data));
    }

    [Fact]
    public void The_signature_covers_the_manifest_bytes_and_the_packer_refuses_a_bad_key()
    {
        var manifest = File.ReadAllBytes(Path.Combine(_v2.ServerFolder, HotFixNaming.ServerVersionFileName("", 2)));
        var signature = File.ReadAllBytes(Path.Combine(_v2.ServerFolder, HotFixNaming.ServerVersionFileName("", 2) + HotFixSignature.Suffix));
        BuildSettings.ResetState();
        try
        {
            var settings = _fixture.Out("client-settings.json");
            File.WriteAllText(settings, $"{{\"{HotFixSignature.SettingName}\":\"{_publicKey}\"}}");
            Assert.True(BuildSettings.Load(settings));
            Assert.True(HotFixSignature.Required);
            Assert.True(HotFixSignature.Verify(manifest, signature, out _));
            var altered = (byte[])manifest.Clone();
            DevServerHost.ForgeDigest(altered);
            Assert.False(HotFixSignature.Verify(altered, signature, out var forged));
            Assert.Equal("the server manifest's signature does not verify", forged);
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Assert.False(HotFixSignature.Verify(manifest, HotFixSignature.Sign(manifest, other), out _));
            Assert.False(HotFixSignature.Verify(manifest, "not base64!"u8.ToArray(), out var garbled));
            Assert.Equal("the manifest's signature file is not base64", garbled);
        }
        finally { BuildSettings.ResetState(); }

        File.WriteAllText(_fixture.Out("bad.pem"), "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        Assert.Equal(1, global::Packer.Program.Main(["--content", PackerFixture.SampleContent, "--out", _fixture.Out("bad"), "--sign-key", _fixture.Out("bad.pem")]));
        Assert.Equal("ServerVersion_1", DevServerHost.PreviousVersionPath("ServerVersion_2"));
        Assert.Equal("ServerVersion_1.sig", DevServerHost.PreviousVersionPath("ServerVersion_2.sig"));
    }
}
