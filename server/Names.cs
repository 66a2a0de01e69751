using System.Globalization;
using System.Text;

namespace Quillmoor.Server;

/// <summary>
/// A player's name as the server keeps it: normalised (NFC), without control or invisible format characters
/// (zero-width spaces, byte-order marks, direction overrides), white space as single spaces, trimmed. A name that
/// is empty once cleaned is refused, and so is one longer than <see cref="MAX_LENGTH"/> characters.
/// </summary>
public static class Names
{
    public const int MAX_LENGTH = 20;

    /// <summary>The cleaned name, or null with the reason when it cannot be a name.</summary>
    public static string? Clean(string? name, out string reason)
    {
        reason = string.Empty;
        if (name is null)
        {
            reason = "a name is needed";
            return null;
        }

        string normal;
        try
        {
            normal = name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Lone surrogates: not text.
            reason = "the name is not valid text";
            return null;
        }

        var sb = new StringBuilder(normal.Length);
        var space = false;
        foreach (var rune in normal.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (Rune.IsWhiteSpace(rune) || category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = sb.Length > 0;
                continue;
            }

            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned || rune.Value == 0xFFFD)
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

        var clean = sb.ToString();
        if (clean.Length == 0)
        {
            reason = "the name is empty once invisible characters are taken out";
            return null;
        }

        if (new StringInfo(clean).LengthInTextElements > MAX_LENGTH)
        {
            reason = "the name is longer than " + MAX_LENGTH.ToString(CultureInfo.InvariantCulture) + " characters";
            return null;
        }

        return clean;
    }
}
