/*
 * Creates the node tree of the settings tab in code and wires it to one SettingsController. Each
 * entry of Rows becomes a row through AddRow, and the returned buttons keep the order of Rows, so
 * the index ties a row to its controller field and click handler. The controller is added first,
 * which loads the values, and its fields are filled before its Start draws them. BuildPicker then
 * adds the hidden highlight picker, and SettingsRowsLayout moves the rows whenever the panel's
 * size changes.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Services;

/// <summary>
/// Builds the settings tab of the home screen: one row per toggle, the highlight-colour row that opens the
/// picker, the contact-us row, and the picker with its blocker. The settings component sits on the panel and
/// is the one every reader goes through while the home screen is up.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string PanelName = "PanelSetting";
    public const string PickerName = "PanelSelectColor";
    public const string PickerBlockerName = "PanelSelectColorBlockTouch";
    public const float HeaderHeight = 150f;
    /// <summary>
    /// Distance from the top of one row to the next, also used by SettingsRowsLayout. Eleven rows
    /// in one column need 150 + 11 × 140 = 1690 units.
    /// </summary>
    public const float RowHeight = 140f;
    /// <summary>
    /// Also decides when two columns fit: 2 × 1020 plus the layout's gap of 60 makes 2100 units.
    /// </summary>
    public const float RowWidth = 1020f;

    private static readonly Color s_ink = new(0.2f, 0.2f, 0.25f, 1f);
    private static readonly Color s_row = new(1f, 1f, 1f, 1f);
    private static readonly Color s_rule = new(0.9f, 0.9f, 0.92f, 1f);
    private static readonly Color s_back = new(0.95f, 0.95f, 0.97f, 1f);
    private static readonly Color s_dim = new(0f, 0f, 0f, 0.45f);

    /// <summary>Row node name, toggle node name and label of each row, top to bottom.</summary>
    public static readonly (string Row, string Button, string Label)[] Rows =
    [
        ("RowMusic", "ButtonMusic", "Music"),
        ("RowSound", "ButtonSound", "Sound effects"),
        ("RowShowNumber", "ButtonShowNumber", "Show numbers"),
        ("RowAutoSwitch", "ButtonAutoSwitch", "Next colour when one is done"),
        ("RowHideColored", "ButtonHideColored", "Hide finished pictures"),
        ("RowPromotion", "ButtonPromotion", "Promotions"),
        ("RowHighlight", "ButtonHighlight", "Highlight colour"),
        ("RowContactUs", "ButtonContactUs", "Contact us"),
        ("RowReminder", "ButtonReminder", "Daily reminder"),
        ("RowColorBlindAid", "ButtonColorBlindAid", "Colour-blind aid"),
        ("RowReducedMotion", "ButtonReducedMotion", "Reduced motion"),
    ];

    /// <summary>
    /// Adds the panel (stretched over <paramref name="parent"/>) and returns its settings component, loaded from
    /// the preferences store and bringing its buttons up to date when it starts.
    /// </summary>
    public static SettingsController BuildSettingsPanel(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = parent.CreateChild(PanelName);
        panel.Stretch();
        panel.AddComponent<Image>().Color = s_back;

        var header = panel.CreateChild("Title");
        // Anchored to both top corners, so the width follows the panel and a SizeDelta.X of 0 adds
        // nothing to it.
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(0f, HeaderHeight);
        AddText(header, "Settings", 64f, TextAlign.MiddleCenter);

        // Awake runs inside AddComponent and loads the settings when the panel is in a scene.
        // Start comes later, so everything it draws with has to be assigned before then.
        var settings = panel.AddComponent<SettingsController>();
        settings.updateUIOnLoad = true;
        settings.buttonEnable = SettingsSprites.SwitchOn;
        settings.buttonDisable = SettingsSprites.SwitchOff;
        settings.circle = SettingsSprites.Circle;
        settings.pattern = SettingsSprites.Pattern;

        var toggles = new Node[Rows.Length];
        var rowsLayout = panel.AddComponent<SettingsRowsLayout>();
        for (int i = 0; i < Rows.Length; i++)
        {
            toggles[i] = AddRow(panel, i, Rows[i]);
            // The layout moves whole rows, so it gets the button's parent. Order matters: in two
            // columns the first six rows go left and the other five right.
            rowsLayout.rows.Add(toggles[i].Parent!);
        }

        // These indexes follow the order of Rows. Inserting or moving an entry there shifts them,
        // so the assignments and the Bind calls must change with it; adding at the end leaves them
        // valid. Index 7, contact us, has no field because the controller never redraws it.
        settings.buttonEnableMusic = toggles[0];
        settings.buttonEnableSound = toggles[1];
        settings.buttonShowNumber = toggles[2];
        settings.buttonAutoSwitch = toggles[3];
        settings.buttonHideColored = toggles[4];
        settings.buttonPromotion = toggles[5];
        settings.buttonHighlight = toggles[6];
        settings.buttonReminder = toggles[8];
        Bind(toggles[0], settings.OnButtonEnableMusicClicked);
        Bind(toggles[1], settings.OnButtonEnableSoundClicked);
        Bind(toggles[2], settings.OnButtonShowNumberClicked);
        Bind(toggles[3], settings.OnButtonAutoSwitchClicked);
        Bind(toggles[4], settings.OnButtonHideColoredClicked);
        Bind(toggles[5], settings.OnButtonPromotionClicked);
        Bind(toggles[6], settings.OnButtonSelectColorClicked);
        Bind(toggles[7], settings.OnButtonContactUsClicked);
        Bind(toggles[8], settings.OnButtonReminderClicked);
        settings.buttonColorBlindAid = toggles[9];
        settings.buttonReducedMotion = toggles[10];
        Bind(toggles[9], settings.OnButtonColorBlindAidClicked);
        Bind(toggles[10], settings.OnButtonReducedMotionClicked);

        // Refreshing on start leaves the promotion switch out, so it gets its picture here, from the loaded value.
        ShowSprite(toggles[5], settings.enablePromotion ? settings.buttonEnable : settings.buttonDisable);
        // Only a first picture: ShowHighlight replaces it on start with the sprite and tint of the
        // stored choice.
        ShowSprite(toggles[6], settings.circle);
        ShowSprite(toggles[7], SettingsSprites.Arrow);

        // Comes after the rows, so the blocker and picker follow them in the panel's child order.
        BuildPicker(panel, settings);
        return settings;
    }

    /// <summary>
    /// Returns the button node rather than the row, because the button is what gets bound and
    /// redrawn; the row is its Parent.
    /// </summary>
    private static Node AddRow(Node panel, int index, (string Row, string Button, string Label) row)
    {
        // A column of phone width in the middle, so a wide window does not pull label and switch apart.
        var node = panel.CreateChild(row.Row);
        node.AnchorMin = new Vector2(0.5f, 1f);
        node.AnchorMax = new Vector2(0.5f, 1f);
        node.Pivot = new Vector2(0.5f, 1f);
        node.SizeDelta = new Vector2(RowWidth, RowHeight - 8f);
        // Y is negative going down from the top edge: index 0 sits at -150 and index 3 at -(150 +
        // 420) = -570. SettingsRowsLayout computes the same place for one column.
        node.AnchoredPosition = new Vector2(0f, -(HeaderHeight + (index * RowHeight)));
        node.AddComponent<Image>().Color = s_row;

        var label = node.CreateChild("Label");
        label.Stretch();
        label.OffsetMin = new Vector2(40f, 0f);
        // Keeps the label clear of the button: a switch is 160 wide with a margin of 40, so it
        // takes 200 units and 40 remain between them.
        label.OffsetMax = new Vector2(-240f, 0f);
        AddText(label, row.Label, 48f, TextAlign.MiddleLeft);

        var rule = node.CreateChild("Rule");
        rule.AnchorMin = new Vector2(0f, 0f);
        rule.AnchorMax = new Vector2(1f, 0f);
        rule.Pivot = new Vector2(0.5f, 0f);
        rule.SizeDelta = new Vector2(0f, 3f);
        var ruleImage = rule.AddComponent<Image>();
        ruleImage.Color = s_rule;
        ruleImage.RaycastTarget = false;

        var button = node.CreateChild(row.Button);
        button.AnchorMin = button.AnchorMax = new Vector2(1f, 0.5f);
        button.Pivot = new Vector2(1f, 0.5f);
        button.AnchoredPosition = new Vector2(-40f, 0f);
        // The swatch and the arrow are square pictures, while the switches are twice as wide as
        // high. The test is on the node name, so renaming either entry in Rows also changes its
        // button's size.
        button.SizeDelta = row.Button is "ButtonHighlight" or "ButtonContactUs" ? new Vector2(96f, 96f) : new Vector2(160f, 80f);
        // Left without a sprite here; BuildSettingsPanel or the controller's start supplies it.
        button.AddComponent<Image>();
        button.AddComponent<Button>().PressedTint = new Color(0.85f, 0.85f, 0.85f, 1f);
        NormalButtonController.AddTo(button);
        return button;
    }

    private static void BuildPicker(Node panel, SettingsController settings)
    {
        // Created before the picker so that it comes earlier among the siblings: it should cover
        // the rows but not the choices.
        var blocker = panel.CreateChild(PickerBlockerName);
        blocker.Stretch();
        blocker.AddComponent<Image>().Color = s_dim;
        // A touch beside the picker lands on this full-size button and closes it without changing
        // the choice.
        blocker.AddComponent<Button>().OnClick += settings.OnButtonCancelSelectColorClick;
        blocker.SetActive(false);

        var picker = panel.CreateChild(PickerName);
        picker.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 420f));
        picker.AddComponent<Image>().Color = s_row;
        var title = picker.CreateChild("Title");
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(0f, 120f);
        AddText(title, "Highlight colour", 52f, TextAlign.MiddleCenter);

        var choices = new Node[3];
        var checks = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass, because the lambda below captures the variable itself. Capturing i
            // would make every choice report 3, its value after the loop.
            int index = i;
            var choice = picker.CreateChild($"ButtonColor{i + 1}");
            // Centres lie at -240, 0 and 240, so swatches 170 wide have gaps of 70 and stay inside
            // the picker's 820.
            choice.Place(new Vector2(0.5f, 0f), new Vector2((i - 1) * 240f, 150f), new Vector2(170f, 170f));
            // Stays without a sprite until the picker is first opened, when
            // OnButtonSelectColorClicked paints the swatches.
            choice.AddComponent<Image>();
            choice.AddComponent<Button>().OnClick += () => settings.OnButtonColorClicked(index);
            NormalButtonController.AddTo(choice);
            var check = choice.CreateChild("Check");
            check.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(64f, 64f));
            var checkImage = check.AddComponent<Image>();
            checkImage.Sprite = SettingsSprites.Check;
            // The mark overlaps the corner of the choice, so it must let touches through to the
            // button.
            checkImage.RaycastTarget = false;
            check.SetActive(false);
            choices[i] = choice;
            checks[i] = check;
        }

        // Choice index 0 pairs with buttonColor1, check1 and color1, and so on up; the
        // controller's switches on selectedColorIndex count on this order.
        settings.buttonColor1 = choices[0];
        settings.buttonColor2 = choices[1];
        settings.buttonColor3 = choices[2];
        settings.check1 = checks[0];
        settings.check2 = checks[1];
        settings.check3 = checks[2];
        settings.panelSelectColor = picker;
        settings.panelBlockTouch = blocker;
        // Starts hidden like the blocker; OnButtonSelectColorClicked shows both through the fields
        // set above.
        picker.SetActive(false);
    }

    /// <summary>
    /// The node must already carry a Button, as those from AddRow do. Handlers add up, so binding a
    /// node twice would run its handler twice per click.
    /// </summary>
    private static void Bind(Node button, Action handler) => button.GetComponent<Button>()!.OnClick += handler;

    private static void ShowSprite(Node node, Sprite? sprite) => node.GetComponent<Image>()!.Sprite = sprite;

    private static void AddText(Node node, string value, float size, TextAlign align)
    {
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = s_ink;
        text.Align = align;
        text.Wrap = false;
        // Text lies over rows and headers only to be read, so it does not catch touches.
        text.RaycastTarget = false;
    }
}
