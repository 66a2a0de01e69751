using System.Globalization;
using System.Text;

namespace Quillmoor.Platform.GameServices;

/// <summary>Why a name cannot be a player's.</summary>
public enum PlayerNameProblem
{
    None,

    /// <summary>Nothing was given, or only spaces.</summary>
    Empty,

    /// <summary>Something was given, but nothing of it can be seen (zero-width spaces, direction marks, ...).</summary>
    Invisible,

    /// <summary>The name holds letters that the text's font cannot draw.</summary>
    Undrawable,
}

/// <summary>
/// The one rule for players' names, wherever a name comes from (typed, stored, the computer account, a
/// server's request). A name is only ever data. Cleaning: the text is normalised to NFC (the same letters typed
/// composed or decomposed are one name); format characters that draw nothing (zero-width spaces and joiners,
/// the byte-order mark, direction marks, embeddings, overrides and isolates, soft hyphens, ...), control
/// characters, lone surrogates, noncharacters and the replacement character are dropped; every kind of white
/// space becomes one plain space, runs of them one, and the ends are trimmed; at most
/// <see cref="MAX_LENGTH"/> characters are kept (never cutting a letter from its accents). Two names are one
/// player when their cleaned forms are equal ignoring case (<see cref="Comparer"/>).
/// </summary>
public static class PlayerNames
{
    public const int MAX_LENGTH = 20;

    /// <summary>Compares cleaned names: one player whatever the case.</summary>
    public static StringComparer Comparer => StringComparer.OrdinalIgnoreCase;

    /// <summary>The cleaned name; the empty string when nothing visible is left.</summary>
    public static string Normalize(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        string composed;
        try
        {
            composed = name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Text with a lone surrogate cannot be normalised: it is taken as it is, the surrogate dropped below.
            composed = name;
        }

        var sb = new StringBuilder(composed.Length);
        var space = false;
        foreach (var rune in EnumerateRunes(composed))
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = sb.Length > 0;
                continue;
            }

            if (IsInvisible(rune))
            {
                continue;
            }

            if (space)
            {
                sb.Append(' ');
                space = false;
            }

            sb.Append(rune.ToString());
        }

        return Cut(sb.ToString());
    }

    /// <summary>
    /// Cleans a name and says whether it can be a player's: <paramref name="clean"/> is the name to keep,
    /// <paramref name="error"/> why it cannot be (null when it can).
    /// </summary>
    public static bool TryClean(string? name, out string clean, out string? error)
    {
        var problem = Check(name, null, out clean);
        error = problem switch
        {
            PlayerNameProblem.None => null,
            PlayerNameProblem.Invisible => "the name has no visible letter",
            PlayerNameProblem.Undrawable => "the name has letters that cannot be shown",
            _ => "the name is empty",
        };
        return error is null;
    }

    /// <summary>
    /// Cleans a name and judges it: empty, invisible (given, but nothing of it can be seen), or, when
    /// <paramref name="canDraw"/> is given, holding a character that the font cannot draw.
    /// </summary>
    public static PlayerNameProblem Check(string? name, Func<int, bool>? canDraw, out string clean)
    {
        clean = Normalize(name);
        if (clean.Length == 0)
        {
            return string.IsNullOrWhiteSpace(name) ? PlayerNameProblem.Empty : PlayerNameProblem.Invisible;
        }

        if (canDraw is not null && !CanDrawAll(clean, canDraw))
        {
            return PlayerNameProblem.Undrawable;
        }

        return PlayerNameProblem.None;
    }

    /// <summary>Whether every character of the text can be drawn (spaces always can).</summary>
    public static bool CanDrawAll(string text, Func<int, bool> canDraw)
    {
        foreach (var rune in EnumerateRunes(text))
        {
            if (rune.Value != ' ' && !IsMark(rune) && !canDraw(rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A stored name as a font can show it: the name itself when every letter can be drawn; otherwise the letters
    /// that can be drawn, marked "(…)" where some could not; <paramref name="fallback"/> when none can.
    /// </summary>
    public static string ForDisplay(string name, Func<int, bool> canDraw, string fallback)
    {
        if (CanDrawAll(name, canDraw))
        {
            return name;
        }

        var sb = new StringBuilder(name.Length);
        var visible = false;
        foreach (var rune in EnumerateRunes(name))
        {
            if (rune.Value == ' ' || canDraw(rune.Value))
            {
                sb.Append(rune.ToString());
                visible |= rune.Value != ' ';
            }
        }

        return visible ? sb.ToString().Trim() + " (…)" : fallback;
    }

    /// <summary>Characters that draw nothing or must not be kept in a name.</summary>
    public static bool IsInvisible(Rune rune)
    {
        var v = rune.Value;
        if ((v & 0xFFFE) == 0xFFFE || (v >= 0xFDD0 && v <= 0xFDEF) || v == 0xFFFD)
        {
            return true; // noncharacters and the replacement character
        }

        // Fillers that are letters to Unicode but draw nothing, and the variation selectors.
        if (v is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x034F or 0x180E || (v >= 0xFE00 && v <= 0xFE0F) || (v >= 0xE0100 && v <= 0xE01EF))
        {
            return true;
        }

        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
    }

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>The runes of the text; a lone surrogate comes as the replacement character (dropped as invisible).</summary>
    private static IEnumerable<Rune> EnumerateRunes(string text)
    {
        var i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = Math.Max(1, used);
            }

            yield return rune;
            i += used;
        }
    }

    /// <summary>At most <see cref="MAX_LENGTH"/> characters, cut between whole letters (a letter keeps its accents).</summary>
    private static string Cut(string text)
    {
        if (text.Length <= MAX_LENGTH)
        {
            return text;
        }

        var length = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var next = length + ((string)e.Current).Length;
            if (next > MAX_LENGTH)
            {
                break;
            }

            length = next;
        }

        return text[..length].TrimEnd();
    }
}
