using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Content;

namespace Ludo.Game.Store.Quests;

/// <summary>The text and progress of a quest, as the quest popup's rows and the completion toasts show them.</summary>
public static class QuestText
{
    /// <summary>The locations of the art manifest; a location quest names one of them by index.</summary>
    public static Func<IReadOnlyList<Locations>?> LocationList { get; set; } =
        static () => AssetBundleHandler.instance?.bundleManifest.locations;

    /// <summary>
    /// The quest's text with its placeholders filled. <paramref name="plainTranslation"/> takes the localised text
    /// without right-to-left fixing in every language (the toasts); otherwise only English and Hindi skip it.
    /// A location quest without its second condition, or naming a location the manifest does not have, still
    /// gets a text: the missing parts are left empty rather than read past the lists.
    /// </summary>
    public static string Build(QUEST quest, bool plainTranslation = false)
    {
        if (quest.CONDITIONS is not { Count: > 0 } conditions || conditions[0] is not { } first) return "";
        string code = LocalizationManager.CurrentLanguageCode;
        bool hindi = code == "hi";
        string p0 = hindi ? "¿0À" : "{0}", p1 = hindi ? "¿1À" : "{1}";
        bool fix = !plainTranslation && code != "en" && !hindi;
        string text = (fix
            ? LocalizationManager.TOBEN_GetTranslation(quest.TextID, fixForRTL: true)
            : LocalizationManager.GetTranslation(quest.TextID, fixForRTL: false)) ?? quest.TextID ?? "";
        if (first.condition == (int)QuestConditionEnum.LOCATIONID)
        {
            string count = conditions.Count > 1 && conditions[1] is { } second ? second.value.ToString(CultureInfo.InvariantCulture) : "";
            return text.Replace(p0, count, StringComparison.Ordinal).Replace(p1, LocationName(first.value), StringComparison.Ordinal);
        }
        return text.Replace(p0, first.value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>Progress made and the total, as the row shows it ("1/3").</summary>
    public static (int Done, int Total) Progress(QUEST quest)
    {
        int done = 0, total = 0;
        foreach (var c in quest.CONDITIONS ?? [])
        {
            if (c is null) continue;
            done += c.completedCount;
            if (c.condition is not ((int)QuestConditionEnum.LOCATIONID or (int)QuestConditionEnum.MODE or (int)QuestConditionEnum.MATCHES))
                total += c.value;
        }
        return (Math.Max(0, done), total);
    }

    public static string ProgressText(QUEST quest)
    {
        var (done, total) = Progress(quest);
        return done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    private static string LocationName(int index)
    {
        var list = LocationList();
        if (list is null || index < 0 || index >= list.Count || list[index]?.NameKey is not { } key) return "";
        return (LocalizationManager.GetTranslation(key, fixForRTL: false) ?? "").ToLowerInvariant();
    }
}
