using System.Globalization;
using System.Text.RegularExpressions;
using Zuldan.Server.Api;

namespace Zuldan.Server.Accounts;

/// <summary>What the service accepts in names, addresses and ids. Refusals name the field.</summary>
public static partial class Validation
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 25;
    /// <summary>Letters with their marks: a combining mark or three per letter, as the scripts the game shows use.</summary>
    public const int MaxDisplayNameCodeUnits = 75;
    public const int MaxMarksPerLetter = 3;
    public const int MaxDeviceIdLength = 128;
    public const int MaxAvatarUrlLength = 512;

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9\-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9\-]{0,61}[A-Za-z0-9])?)+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9._:\-]+$")]
    private static partial Regex DeviceIdPattern();

    /// <summary>Returns the address in the form it is stored and looked up in (lower case).</summary>
    public static string Email(string? email)
    {
        if (string.IsNullOrEmpty(email)) throw ApiException.BadRequest("InvalidEmail", "An e-mail address is required.", "email");
        if (email.Length > MaxEmailLength || !EmailPattern().IsMatch(email))
            throw ApiException.BadRequest("InvalidEmail", "The e-mail address is not valid.", "email");
        return email.ToLowerInvariant();
    }

    public static string Password(string? password)
    {
        if (password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            throw ApiException.BadRequest("InvalidPassword",
                $"The password must have {MinPasswordLength} to {MaxPasswordLength} characters.", "password");
        return password;
    }

    /// <summary>
    /// Display names: 3 to 25 letters, digits, spaces and _ - . in any script (Persian included, with the
    /// zero-width non-joiner its spelling needs); no leading or trailing space, no runs of spaces.
    /// </summary>
    public static string DisplayName(string? name, string field = "displayName")
    {
        if (string.IsNullOrEmpty(name)) throw ApiException.BadRequest("InvalidDisplayName", "A display name is required.", field);
        // Counting letters alone lets thousands of stacked marks through as one letter.
        if (name.Length > MaxDisplayNameCodeUnits)
            throw ApiException.BadRequest("InvalidDisplayName", $"The display name may hold at most {MaxDisplayNameCodeUnits} code units.", field);
        var length = new StringInfo(name).LengthInTextElements;
        if (length < MinDisplayNameLength || length > MaxDisplayNameLength)
            throw ApiException.BadRequest("InvalidDisplayName",
                $"The display name must have {MinDisplayNameLength} to {MaxDisplayNameLength} characters.", field);
        if (name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal))
            throw ApiException.BadRequest("InvalidDisplayName", "The display name may not start or end with a space or hold two in a row.", field);
        var marks = 0;
        var afterLetter = false;
        foreach (var c in name)
        {
            var isMark = CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            var ok = char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '\u200C' || isMark;
            if (!ok)
                throw ApiException.BadRequest("InvalidDisplayName",
                    "The display name may hold only letters, digits, spaces and _ - . characters.", field);
            if (!isMark)
            {
                marks = 0;
                afterLetter = char.IsLetter(c);
            }
            else if (!afterLetter || ++marks > MaxMarksPerLetter)
                throw ApiException.BadRequest("InvalidDisplayName",
                    $"Marks belong on letters, at most {MaxMarksPerLetter} on each.", field);
        }
        return name;
    }

    public static string DeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxDeviceIdLength || !DeviceIdPattern().IsMatch(id))
            throw ApiException.BadRequest("InvalidDeviceId",
                $"The device id must have 1 to {MaxDeviceIdLength} characters out of letters, digits and . _ : -", "deviceId");
        return id;
    }

    /// <summary>What the game sends ("1" to "4"), or the https address of a picture.</summary>
    public static string AvatarUrl(string? url)
    {
        if (url is "1" or "2" or "3" or "4") return url;
        if (string.IsNullOrEmpty(url) || url.Length > MaxAvatarUrlLength || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0
            || uri.HostNameType is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6) || !uri.IsWellFormedOriginalString())
            throw ApiException.BadRequest("InvalidAvatarUrl",
                $"The avatar is a number from 1 to 4 or an https address of at most {MaxAvatarUrlLength} characters.", "avatarUrl");
        return url;
    }
}
