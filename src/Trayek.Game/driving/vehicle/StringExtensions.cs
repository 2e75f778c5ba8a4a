using System.Text;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Small string helpers.</summary>
public static class StringExtensions
{
    /// <summary><paramref name="count"/> copies of <paramref name="str"/> joined together; empty when count is 0 or less.</summary>
    public static string Repeat(this string str, int count)
    {
        if (count <= 0 || string.IsNullOrEmpty(str)) return string.Empty;
        var sb = new StringBuilder(str.Length * count);
        for (int i = 0; i < count; i++) sb.Append(str);
        return sb.ToString();
    }
}
