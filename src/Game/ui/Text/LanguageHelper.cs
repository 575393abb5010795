/*
 * Pairs Labels with Ids by index and writes each id's table text into its label. OnEnable runs
 * Init, which remembers the language it last filled for and returns early while that is unchanged.
 */
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Fills its labels from the language table when its node becomes active, once per language.</summary>
public class LanguageHelper : Behaviour
{
    public List<Text?> Labels = new();
    public List<int> Ids = new();

    [JsonIgnore]
    private LanguageType _languageType = (LanguageType)(-1);

    protected override void OnEnable() => Init();

    public void Init()
    {
        var current = LanguageManager.LanguageType;
        if (current == _languageType)
        {
            return;
        }

        // Recorded before the loop, so an entry skipped for an unknown id or a null label is not
        // tried again until the language changes.
        _languageType = current;
        for (var i = 0; i < Labels.Count && i < Ids.Count; i++)
        {
            if (!LanguageManager.IsContainsContent(Ids[i]))
            {
                continue;
            }

            if (Labels[i] is not { } label)
            {
                LogManager.LogError(Name, "  LanguageHelper exist null object please 手动 重置");
                continue;
            }

            LanguageManager.SetText(label, Ids[i]);
        }
    }
}
