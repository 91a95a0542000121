namespace Torvane.Engine.Gui;

/// <summary>The interface's look in one place: colours, corner radii (canvas units) and font sizes.</summary>
public static class Theme
{
    /// <summary>Dark translucent panel: #141821 at 85 %.</summary>
    public static readonly Color Panel = new(0x14 / 255f, 0x18 / 255f, 0x21 / 255f, 0.85f);

    /// <summary>A lighter panel for rows and fields on a panel.</summary>
    public static readonly Color PanelRaised = new(0.16f, 0.18f, 0.23f, 0.95f);

    /// <summary>Amber accent of primary buttons and checkpoint gates (#FFC300).</summary>
    public static readonly Color Accent = Color.FromHex("#FFC300");

    /// <summary>Text on the accent colour.</summary>
    public static readonly Color OnAccent = Color.FromHex("#1A1A1A");

    /// <summary>Secondary buttons.</summary>
    public static readonly Color Secondary = Color.FromHex("#2C3340");

    /// <summary>Experience points green (#2EE227).</summary>
    public static readonly Color Xp = Color.FromHex("#2EE227");

    /// <summary>Errors (#E5484D).</summary>
    public static readonly Color Error = Color.FromHex("#E5484D");

    public static readonly Color Success = Color.FromHex("#2EB85C");

    public static readonly Color TextPrimary = Color.FromHex("#F5F7FA");

    public static readonly Color TextSecondary = Color.FromHex("#A9B1BE");

    /// <summary>Placeholder text in empty fields.</summary>
    public static readonly Color TextPlaceholder = Color.FromHex("#6B7380");

    /// <summary>Text selection highlight.</summary>
    public static readonly Color Selection = new(1f, 0.76f, 0f, 0.35f);

    /// <summary>Input field background.</summary>
    public static readonly Color Field = Color.FromHex("#0C0F15");

    /// <summary>Corner radius of panels and buttons.</summary>
    public const float RADIUS = 16f;

    /// <summary>Corner radius of small controls (fields, toggles).</summary>
    public const float RADIUS_SMALL = 10f;

    public const float FONT_SIZE_SMALL = 22f;

    public const float FONT_SIZE_BODY = 28f;

    public const float FONT_SIZE_BUTTON = 32f;

    public const float FONT_SIZE_TITLE = 48f;

    /// <summary>The race timer's large digits.</summary>
    public const float FONT_SIZE_TIMER = 72f;

    /// <summary>Button tints: multiplied with the button graphic's colour.</summary>
    public static ColorBlock ButtonColors => new(
        Normal: Color.White,
        Highlighted: new Color(1.12f, 1.12f, 1.12f),
        Pressed: new Color(0.78f, 0.78f, 0.78f),
        Selected: Color.White,
        Disabled: new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

/// <summary>Tints of a control in its states, multiplied with its graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled);
