/*
 * Composes the mail that carries a one-time code and delivers it in one of two ways. MailTexts
 * builds the finished message, and a sender passes it on through SendAsync without changing it, so
 * the addresses must be set beforehand. The outbox sender writes files and shares one counter
 * among concurrent calls, hence the interlocked increment. The SMTP sender keeps nothing between
 * messages: each one gets its own connection.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Torvane.Server.Mail;

public interface IMailSender
{
    Task SendAsync(MimeMessage message);
}

/// <summary>Development outbox: each message becomes one .eml file in DATA/outbox/.</summary>
public sealed class OutboxMailSender : IMailSender
{
    private readonly string _folder;
    private long _count;

    public OutboxMailSender(string folder)
    {
        _folder = folder;
        // The messages hold live sign-in codes.
        Security.OwnerOnly.RestrictFolder(folder);
    }

    public async Task SendAsync(MimeMessage message)
    {
        // The counter keeps names in sending order within one server run.
        var name = $"{DateTime.UtcNow:yyyyMMddTHHmmssfff}-{Interlocked.Increment(ref _count):D8}-{Guid.NewGuid():N}.eml";
        var temporary = Path.Combine(_folder, name + ".tmp");
        // The stream must be closed before the move below. The rename within one folder then lets
        // whoever looks for .eml files find only completely written ones.
        await using (var file = new FileStream(temporary, Security.OwnerOnly.NewFile()))
        {
            await message.WriteToAsync(file);
        }
        File.Move(temporary, Path.Combine(_folder, name));
    }
}

public sealed class SmtpMailSender(SmtpOptions options) : IMailSender
{
    public async Task SendAsync(MimeMessage message)
    {
        using var client = new SmtpClient();
        // StartTls makes connecting fail when the server does not offer the upgrade, before the
        // login or the message is sent.
        var security = options.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto;
        await client.ConnectAsync(options.Host, options.Port, security);
        if (!string.IsNullOrEmpty(options.User)) await client.AuthenticateAsync(options.User, options.Password ?? "");
        await client.SendAsync(message);
        await client.DisconnectAsync(quit: true);
    }
}

public static class MailTexts
{
    public static MimeMessage EmailCode(string from, string to, string code, string intent, string siteUrl)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        // Only the exact text signIn selects the sign-in wording; any other intent reads as
        // linking an address.
        var action = intent == "signIn" ? "sign in to your Torvane account" : "link this e-mail address to your Torvane account";
        message.Subject = $"Your Torvane code: {code}";
        message.Body = new TextPart("plain")
        {
            Text = $"Enter the code {code} in the game to {action}.\n\nThe code is valid for ten minutes and can be used once.\n" +
                   $"If you did not ask for it, ignore this message.\n\n{siteUrl}\n",
        };
        return message;
    }
}
