/*
 * Builds the view of a single pack and the animator that slides it in and out. BuildPackView
 * creates the PackController first, because the list takes its sizes from it, then adds the list,
 * the preview block inside the list's content and the compact header over the list. Each part is
 * stored on the controller, which the caller gets back. The slide is driven by the integer
 * PACK_STATE_KEY: its value picks the Show, Hide or Idle state, and each state sets the view's
 * position itself.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Screens;

// The pack view: "PackView" rests off screen to the right and slides in. Under "Body": the list "Grid" whose
// "Content" starts with the "Preview" block, then the cells "item_ID"; the compact header "TopControl" rests above
// the body's top edge, clipped, and slides down into view.
public static partial class HomeScreen
{
    public const float PackSlideSeconds = 0.3f;
    public const float PackBannerHeight = 420f;
    /// <summary>
    /// Taken from the controller's constant so that the header's height and the controller's move
    /// distance cannot drift apart.
    /// </summary>
    public const float PackHeaderHeight = PackController.MAX_MOVE_DISTANCE;

    public static PackController BuildPackView(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var view = root.CreateChild("PackView");
        view.Stretch();
        view.AddComponent<Image>().Color = Backdrop;
        var pack = view.AddComponent<PackController>();

        var body = view.CreateChild("Body");
        body.Stretch();
        // Clips everything under the body, which is what hides the header while it rests above the
        // top edge.
        body.AddComponent<RectMask>();
        pack.body = body;

        // The phone templates are used on tablets too; the sizes set below come from the pack
        // controller.
        var list = VerticalListViewTemplates.Build(body, tablet: false);
        list.packLayout = true;
        list.enableHideColored = false;
        list.FIXED_SCREEN_WIDTH = PackController.FIXED_SCREEN_WIDTH;
        list.mediumItemSize = pack.mediumItemSize;
        list.largeItemSize = pack.largeItemSize;
        list.verticalSpacing = pack.verticalSpacing;
        list.paddingBottom = pack.paddingBottom;

        // One cell template for every kind.
        list.prefabLargeItem = list.prefabMediumItem;
        list.prefabMonthItem = list.prefabMediumItem;
        list.prefabPackItem = list.prefabMediumItem;
        pack.list = list;
        BuildPackPreview(pack, list.Content);
        // Added after the list, so the header covers the cells when it slides down.
        BuildPackHeader(pack, body);

        // Puts the view out of sight at once, without waiting for the animator to apply its Idle
        // state.
        view.AnchoredPosition = new Vector2(PackController.FIXED_SCREEN_WIDTH, 0f);
        var animator = view.AddComponent<StateAnimator>();
        // The lambdas read HiddenX and startPosition each time they run, so a value changed on the
        // controller after the build is followed.
        animator.AddState("Idle").Custom(_ => view.AnchoredPosition = new Vector2(pack.HiddenX, pack.startPosition.Y));
        // As p goes from 0 to 1 the offset shrinks to zero: at p = 0.25 the view is still three
        // quarters of HiddenX away, at p = 1 it is in place.
        animator.AddState("Show", PackSlideSeconds).Custom(p => view.AnchoredPosition = new Vector2(pack.HiddenX * (1f - p), pack.startPosition.Y));
        // The reverse of Show: at p = 0.25 the view has moved a quarter of HiddenX out. The end
        // callback is given by name, and nameof keeps that name in step if the method is renamed.
        animator.AddState("Hide", PackSlideSeconds).Custom(p => view.AnchoredPosition = new Vector2(pack.HiddenX * p, pack.startPosition.Y))
            .OnEnd(nameof(PackController.OnPackHided));
        animator.DefaultState = "Idle";
        // All three transitions have a null source state, so the integer's value alone decides
        // which state follows.
        animator.AddTransition(null, "Show").WhenInteger(PackController.PACK_STATE_KEY, AnimatorCompare.Equal, PackController.PACK_STATE_SHOW);
        animator.AddTransition(null, "Hide").WhenInteger(PackController.PACK_STATE_KEY, AnimatorCompare.Equal, PackController.PACK_STATE_HIDE);
        animator.AddTransition(null, "Idle").WhenInteger(PackController.PACK_STATE_KEY, AnimatorCompare.Equal, PackController.PACK_STATE_IDLE);
        return pack;
    }

    /// <summary>
    /// Builds the large block at the head of the list: banner, avatar, texts and back button. It
    /// lives in the list's content and so scrolls away with the cells. Texts and pictures stay
    /// empty until the controller fills them.
    /// </summary>
    private static void BuildPackPreview(PackController pack, Node content)
    {
        var preview = content.CreateChild("Preview");
        preview.AnchorMin = new Vector2(0f, 1f);
        preview.AnchorMax = new Vector2(1f, 1f);
        preview.Pivot = new Vector2(0.5f, 1f);
        preview.SizeDelta = new Vector2(0f, PackController.PREVIEW_FIXED_HEIGHT);
        preview.AnchoredPosition = Vector2.Zero;

        var banner = preview.CreateChild("Banner");
        banner.AnchorMin = new Vector2(0f, 1f);
        banner.AnchorMax = new Vector2(1f, 1f);
        banner.Pivot = new Vector2(0.5f, 1f);
        banner.SizeDelta = new Vector2(0f, PackBannerHeight);
        var bannerImage = banner.AddComponent<Image>();
        // Clear, so no plain box is painted while there is no banner picture.
        bannerImage.Color = Color.Clear;
        bannerImage.PreserveAspect = true;
        bannerImage.RaycastTarget = false;

        var avatar = preview.CreateChild("Avatar");
        // Starts at 320 and the banner ends at 420, so the avatar's upper half lies over the
        // banner. It has to be created after the banner for that.
        avatar.PlaceTopLeft(320f, 40f, 200f, 200f);
        var avatarImage = avatar.AddComponent<Image>();
        avatarImage.Color = Color.Clear;
        avatarImage.PreserveAspect = true;
        avatarImage.RaycastTarget = false;

        var title = Label(preview, "Title", "", 52f, Ink);
        // Left edge 270 is the avatar's 40 + 200 plus a gap of 30; the row starts 20 below the
        // banner.
        title.Node.PlaceTopLeft(440f, 270f, 770f, 70f);
        title.Align = TextAlign.MiddleLeft;
        var subTitle = Label(preview, "SubTitle", "", 38f, new Color(0.45f, 0.45f, 0.5f, 1f));
        subTitle.Node.PlaceTopLeft(515f, 270f, 770f, 60f);
        subTitle.Align = TextAlign.MiddleLeft;
        var description = Label(preview, "Description", "", 38f, Ink);
        // Only the top, the left edge and the width of 1000 are settled here; the height is zero
        // because the length of the text is not known yet.
        description.Node.PlaceTopLeft(638f, 40f, 1000f, 0f);
        description.Align = TextAlign.UpperLeft;

        var back = BackButton(preview, "ButtonBack");
        back.PlaceTopLeft(30f, 30f, 110f, 110f);
        back.GetComponent<Button>()!.OnClick += pack.OnButtonBackClicked;

        pack.pnlPreview = preview;
        pack.imgBanner = bannerImage;
        pack.imgAvatar = avatarImage;
        pack.lbTitle = title;
        pack.lbSubTitle = subTitle;
        pack.lbDescription = description;
        pack.btnBack = back;
    }

    /// <summary>
    /// Builds the compact header with its own title, subtitle and back button. These are separate
    /// from the preview's and have to be filled as well, and the back button here raises
    /// OnTopButtonBackClicked.
    /// </summary>
    private static void BuildPackHeader(PackController pack, Node body)
    {
        var header = body.CreateChild("TopControl");
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(0f, PackHeaderHeight);
        // The pivot is the header's top edge, so moving up by its full height sets its bottom edge
        // exactly on the body's top edge. Position zero is fully in view.
        header.AnchoredPosition = new Vector2(0f, PackHeaderHeight);
        header.AddComponent<Image>().Color = Panel;

        var back = BackButton(header, "ButtonBack");
        back.PlaceTopLeft(28f, 24f, 110f, 110f);
        back.GetComponent<Button>()!.OnClick += pack.OnTopButtonBackClicked;
        var title = Label(header, "Title", "", 46f, Ink);
        title.Node.PlaceTopLeft(22f, 160f, 880f, 64f);
        title.Align = TextAlign.MiddleLeft;
        var subTitle = Label(header, "SubTitle", "", 32f, new Color(0.45f, 0.45f, 0.5f, 1f));
        subTitle.Node.PlaceTopLeft(90f, 160f, 880f, 50f);
        subTitle.Align = TextAlign.MiddleLeft;

        pack.pnlTopControl = header;
        pack.lbTopTitle = title;
        pack.lbTopSubTitle = subTitle;
        pack.btnTopBack = back;
    }

    /// <summary>
    /// Makes the button without a place or a handler; both callers must set the two themselves.
    /// </summary>
    private static Node BackButton(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        var image = node.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.9f);
        node.AddComponent<Button>().TargetGraphic = image;
        Label(node, "Label", "<", 60f, Ink);
        return node;
    }
}
