using System.Security.Cryptography;
using System.Text.Json;
using com.brenmoor.Common;
using Mono.Cecil;
using Tarnwick.Engine.Compression;
using Tarnwick.Platform.HotPatch;

namespace Tarnwick.HotPatchTool;

/// <summary>
/// The patch author's tool:
///   keys --out DIR                      a new ECDSA P-256 key pair: DIR/patch-key.pem (private, keep it out of the
///                                       repository) and DIR/patch-key.pub (base64 SubjectPublicKeyInfo, for the
///                                       build property HotPatchPublicKey or the setting PatchPublicKey)
///   sign --key PEM --patch DLL --game DLL --version V --out FILE
///                                       a hot-patch file of the patch assembly's marked replacements, for the woven
///                                       game assembly of version V
///   publish --key PEM --files DIR --name NAME --out SERVED [--restart]
///                                       adds DIR as the patch NAME to a content server's patch folder: the LZMA
///                                       folder pack SERVED/patches/NAME and the record SERVED/patchversion.json with
///                                       its signature, re-signed
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }

        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--restart")
            {
                options["--restart"] = "true";
            }
            else if (i + 1 < args.Length)
            {
                options[args[i]] = args[++i];
            }
            else
            {
                Console.Error.WriteLine($"{args[i]} needs a value\n{Usage}");
                return 64;
            }
        }

        try
        {
            switch (args[0])
            {
                case "keys":
                    Keys(Need(options, "--out"));
                    return 0;
                case "sign":
                    Sign(Need(options, "--key"), Need(options, "--patch"), Need(options, "--game"), Need(options, "--version"), Need(options, "--out"));
                    return 0;
                case "publish":
                    Publish(Need(options, "--key"), Need(options, "--files"), Need(options, "--name"), Need(options, "--out"), options.ContainsKey("--restart"));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 64;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or CryptographicException or InvalidDataException or BadImageFormatException or JsonException)
        {
            Console.Error.WriteLine("hotpatch: " + e.Message);
            return 1;
        }
    }

    private const string Usage =
        "usage: hotpatch keys --out DIR | sign --key PEM --patch DLL --game DLL --version V --out FILE | publish --key PEM --files DIR --name NAME --out SERVED [--restart]";

    private static string Need(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var value) ? value : throw new ArgumentException(name + " is missing");

    private static void Keys(string folder)
    {
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = Path.Combine(folder, "patch-key.pem");
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(pem, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllText(Path.Combine(folder, "patch-key.pub"), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        Console.WriteLine($"hotpatch: key pair in {folder} (patch-key.pub is the public key)");
    }

    private static ECDsa LoadKey(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(pem));
        return key;
    }

    /// <summary>The ids the patch assembly's static methods are marked with, and the game's id table hash.</summary>
    private static void Sign(string pem, string patch, string game, string version, string output)
    {
        using var gameModule = ModuleDefinition.ReadModule(game);
        var table = gameModule.Types.FirstOrDefault(t => t.Name == "HotPatchHooks")
                    ?? throw new ArgumentException($"{game} is not woven: it has no hot-patch hooks");
        var hash = (string)table.Fields.Single(f => f.Name == "IdTableSha256").Constant;

        using var patchModule = ModuleDefinition.ReadModule(patch);
        var ids = patchModule.GetTypes()
            .SelectMany(t => t.Methods)
            .SelectMany(m => m.CustomAttributes.Where(a => a.AttributeType.FullName == typeof(HotPatchAttribute).FullName))
            .Select(a => (int)a.ConstructorArguments[0].Value)
            .Order()
            .ToList();
        if (ids.Count == 0)
        {
            throw new ArgumentException($"{patch} has no method marked with {nameof(HotPatchAttribute)}");
        }

        using var key = LoadKey(pem);
        var file = new HotPatchFile { AppVersion = version, IdTableSha256 = hash, Ids = ids, Assembly = File.ReadAllBytes(patch) };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllBytes(output, file.Write(key));
        Console.WriteLine($"hotpatch: {output} replaces {ids.Count} methods of {Path.GetFileName(game)} {version}");
    }

    private static void Publish(string pem, string files, string name, string served, bool restart)
    {
        using var key = LoadKey(pem);
        var record = PatchPublishing.Publish(files, name, restart, served, key);
        Console.WriteLine($"hotpatch: {name} published in {served} ({record.PatchFiles.Count} patches)");
    }
}
