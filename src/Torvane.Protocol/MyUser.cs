using System.Text.Json.Serialization;

namespace Torvane.Protocol;

/// <summary>The signed-in account: the public user record plus the fields only its owner sees.</summary>
public class MyUser : User
{
    public string email = "";

    /// <summary>"admin", "moderator" or anything else for ordinary players.</summary>
    public string role = "";
    public bool hasLinkedEmail;
    public string ostrelId = "";

    /// <summary>Exactly "admin"; an administrator is not a moderator by <see cref="IsModerator"/>.</summary>
    [JsonIgnore]
    public bool IsAdmin => string.Equals(role, "admin", StringComparison.Ordinal);

    /// <summary>Exactly "moderator".</summary>
    [JsonIgnore]
    public bool IsModerator => string.Equals(role, "moderator", StringComparison.Ordinal);
}
