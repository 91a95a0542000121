namespace Torvane.Services;

/// <summary>The signed-in account: the public user record plus the fields only its owner sees.</summary>
public partial class MyUser : User
{
    public string email = "";

    /// <summary>"admin", "moderator" or anything else for ordinary players.</summary>
    public string role = "";
    public bool hasLinkedEmail;
    public string ostrelId = "";
}
