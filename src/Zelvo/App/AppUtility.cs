using System.Globalization;
using System.Text;

namespace ZelvoApp;

/// <summary>Name normalisation and image loading shared by the whole catalogue app.</summary>
public static class AppUtility
{
    /// <summary>
    /// The form in which every experience name is used for folders, files, URLs, pictures and filters:
    /// lower case, spaces removed, diacritics removed. A missing text gives the empty text.
    /// </summary>
    public static string formatText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        return RemoveDiacritics(text.ToLower(CultureInfo.CurrentCulture).Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>Decomposes canonically, drops every non-spacing mark, composes again: "Año" becomes "ano".</summary>
    public static string RemoveDiacritics(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var builder = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                builder.Append(c);
            }
        }

        return builder.ToString().Normalize(NormalizationForm.FormC);
    }
}
