namespace Torvane.Services;

/// <summary>The backend's error codes and the sentences the account screens show for them.</summary>
public static class Translations
{
    public static readonly IReadOnlyDictionary<string, string> texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["username_length_out_of_bounds"] = "Username should have 4-16 characters",
        ["username_contains_invalid_characters"] = "Username can contain only letters, digits, and . - _",
        ["username_in_use"] = "Username is already in use",
        ["email_not_valid"] = "Email is not valid",
        ["email_in_use"] = "The email is already in use",
        ["user_with_this_email_not_found"] = "An account with this email doesn't exist",
        ["code_expired"] = "The code expired",
        ["wrong_code"] = "Wrong code",
        ["too_many_requests"] = "Too many requests!",
    };

    /// <summary>The message for <paramref name="key"/>, or the key itself when it is not a known code.</summary>
    public static string t(string key) => key is not null && texts.TryGetValue(key, out var text) ? text : key ?? "";
}
