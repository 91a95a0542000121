using Torvane.Engine;

namespace Torvane.Services;

/// <summary>The signed-in account as every screen reads it; the requests that change it live beside this.</summary>
public static partial class AuthService
{
    public const string TOKEN_KEY = "token";

    /// <summary>The loaded account record; null until it is loaded and again after a sign-in or sign-out.</summary>
    public static MyUser? userAccount;

    /// <summary>True when a non-empty token is stored; says nothing about whether the account is loaded.</summary>
    public static bool isAuthenticated => KeyValueStore.Default.GetString(TOKEN_KEY, "").Length > 0;
}
