using System.Security.Cryptography;
using System.Text;

namespace Veyra.Core.Util;

/// <summary>MD5 digests as lowercase hexadecimal text.</summary>
public static class CheckSumHelper
{
    /// <summary>The MD5 of the text's UTF-8 bytes as 32 lowercase hex digits (a missing text counts as empty).</summary>
    public static string GetMd5Hash(string? input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    /// <summary>Whether two digests are equal ignoring letter case; two missing texts are equal.</summary>
    public static bool VerifyMd5Hash(string? hash1, string? hash2) =>
        string.Equals(hash1, hash2, StringComparison.OrdinalIgnoreCase);
}
