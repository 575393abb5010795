using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Platform.Native;

/// <summary>One call the game made into the channel or social SDK: class, method and argument as sent.</summary>
public readonly record struct SdkCall(string ClassName, string Method, string Argument);

/// <summary>
/// The desktop's channel SDK: every command is recorded and answered with the empty text. Its answers are
/// JSON callbacks sent to "OnSDKCallBack" of the callback object, on the main thread in a later frame (never
/// inside the call). "initSDK" answers "initsdk" with no platform, then "appVersion" with the installed
/// version and the language. The social SDK's start and orientation requests are recorded only: the window
/// stays portrait. There is no host keyboard: the game's fields take typing themselves.
/// </summary>
public sealed class ChannelSdkStandIn
{
    public const string CallMethod = "callSdkMethod";
    public const string CallbackMethod = "OnSDKCallBack";

    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _lock = new();
    private readonly List<SdkCall> _calls = [];
    private readonly Queue<(string Text, int Frame)> _pending = new();
    private readonly Func<string> _version;
    private EngineCore? _deliveringOn;

    public ChannelSdkStandIn(Func<string> version)
    {
        _version = version;
    }

    /// <summary>The scene object whose "OnSDKCallBack" receives the callbacks.</summary>
    public string CallbackObjectName { get; set; } = "AllSDKCallBack";

    /// <summary>The language setting; when empty the system's interface language is reported.</summary>
    public Func<string> LanguageSetting { get; set; } = static () => "";

    public IReadOnlyList<SdkCall> Calls
    {
        get
        {
            lock (_lock)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Callbacks waiting for their frame.</summary>
    public int PendingCallbacks
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    internal (object? Result, Type? Declared) Call(string className, string method, object?[] args)
    {
        switch (method)
        {
            case CallMethod when args is [string command, string argument]:
                Record(className, command, argument);
                if (command == "initSDK")
                {
                    Send(Callback(("action", "initsdk"), ("result", true), ("platform", "")));
                    Send(Callback(("action", "appVersion"), ("result", true), ("version", _version()), ("ip", ""),
                        ("language", LanguageCode(LanguageSetting(), CultureInfo.CurrentUICulture.Name))));
                }

                return ("", typeof(string));
            case "callAdWordsCallback" when args is [string api, _]:
                Record(className, method, api);
                return (false, typeof(bool));
            case "setOrientation" when args is [bool portrait]:
                Record(className, method, portrait ? "portrait" : "landscape");
                return (null, null);
            case "initialize" when className == DesktopJavaHost.SocialSdkClass && args is [string appId, string locale]:
                Record(className, method, appId + " " + locale);
                return (null, null);
            default:
                throw new JavaCallException("java.lang.NoSuchMethodError: " + method + " of " + className);
        }
    }

    /// <summary>
    /// The channel SDK's language code: the setting when given, else the language of the locale name
    /// ("es_ES.UTF-8", "es-ES"); Indonesian goes out as "in"; no language ("C", "POSIX", empty) gives "en".
    /// </summary>
    public static string LanguageCode(string? setting, string? localeName)
    {
        var code = !string.IsNullOrWhiteSpace(setting) ? setting.Trim() : LanguageOf(localeName);
        return code == "id" ? "in" : code;
    }

    /// <summary>Queues a callback text for the callback object, delivered in a later frame on the main thread.</summary>
    public void Send(string json)
    {
        lock (_lock)
        {
            _pending.Enqueue((json, Time.FrameCount));
        }

        var engine = EngineCore.Current;
        if (engine != null && !ReferenceEquals(engine, _deliveringOn))
        {
            _deliveringOn = engine;
            engine.Systems.Add(FramePhase.Step, "channel SDK callbacks", Deliver);
        }
    }

    private static string LanguageOf(string? localeName)
    {
        var name = (localeName ?? "").Split('.', '@')[0];
        var language = name.Split('_', '-')[0].ToLowerInvariant();
        return language.Length is 2 or 3 && language.All(char.IsAsciiLetterLower) ? language : "en";
    }

    private static string Callback(params (string Key, object Value)[] members)
    {
        var map = new Dictionary<string, object>();
        foreach (var (key, value) in members)
        {
            map[key] = value;
        }

        return JsonSerializer.Serialize(map, s_json);
    }

    private void Record(string className, string method, string argument)
    {
        lock (_lock)
        {
            _calls.Add(new SdkCall(className, method, argument));
        }
    }

    private void Deliver()
    {
        var frame = Time.FrameCount;
        while (true)
        {
            string text;
            lock (_lock)
            {
                if (_pending.Count == 0 || _pending.Peek().Frame >= frame)
                {
                    return;
                }

                text = _pending.Dequeue().Text;
            }

            var target = GameObject.Find(CallbackObjectName);
            if (target == null)
            {
                EngineLog.LogWarning("channel SDK: no object " + CallbackObjectName + " takes the callback");
                continue;
            }

            foreach (var component in target.GetComponents<Behaviour>())
            {
                var handler = component.GetType().GetMethod(CallbackMethod, [typeof(string)]);
                if (handler == null)
                {
                    continue;
                }

                try
                {
                    handler.Invoke(component, [text]);
                }
                catch (System.Reflection.TargetInvocationException e)
                {
                    EngineLog.LogException(e.InnerException ?? e);
                }
            }
        }
    }
}
