using System.Numerics;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Framing;

/// <summary>
/// Where the opening zoom ends: the location's rooms inside the part of the window the HUD
/// leaves free, measured from the HUD's own rectangles at the window and UI size in effect.
/// </summary>
public static class OpeningFraming
{
    /// <summary>Canvas units kept between a room and the HUD.</summary>
    public const float Margin = 8f;

    /// <summary>Every HUD element that may show over the game once the framing ends, where it sits when shown.</summary>
    public static List<Rect> HudRects(GameHUD? hud, HeaderUI? header)
    {
        var rects = new List<Rect>();
        var raise = 0f;
        if (hud != null)
        {
            // The pills' slots follow the canvas's shape.
            hud.canvasGroup.Canvas?.EnsureLayout();
            hud.LayOut();
            raise = BannerRaise(hud.storeButton);
            // A boost or offer may show at any time, so each keeps its place free even while hidden.
            foreach (var e in new UIElement[]
            {
                hud.taskRoot, hud.rvTimerRoot, hud.storePurchaseTimerRoot, hud.storePurchaseBigTimerRoot, hud.goldenEntranceTimerRoot,
                hud.rvProfitButton, hud.janitorOfferRoot, hud.goldenEntranceOfferRoot, hud.investorOfferButton,
                hud.settingButton, hud.dailyRewardButton, hud.inviteButton, hud.inviteActiveButton, hud.statisticsButton, hud.leaderboardButton,
                hud.shopButton, hud.upgradeButton, hud.locationButton, hud.storeButton,
            })
                Add(rects, e, raise);
        }
        if (header != null)
        {
            Add(rects, header.multiplierBadge);
            Add(rects, header.moneyText.Parent);
            Add(rects, header.diamondAmountText.Parent);
        }
        return rects;
    }

    /// <summary>
    /// How much higher the bottom row goes once the ad banner shows, which is often after the
    /// framing starts: its room is kept from the start (an empty strip when no banner comes).
    /// </summary>
    private static float BannerRaise(UIElement bottomRowElement)
    {
        var area = bottomRowElement.Parent;
        while (area != null && area.Name != BottomAreaName) area = area.Parent;
        if (area?.Parent == null) return 0f;
        var inset = area.Parent.RestingWorldRect().Bottom - area.RestingWorldRect().Bottom;
        return MathF.Max(0f, Ads.AdBannerStrip.Height - inset);
    }

    private const string BottomAreaName = "BottomArea";

    private static bool InBottomArea(UIElement e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.Name == BottomAreaName) return true;
        return false;
    }

    private static void Add(List<Rect> rects, UIElement? e, float raise = 0f)
    {
        if (e == null) return;
        var r = e.RestingWorldRect();
        if (raise > 0f && InBottomArea(e)) r = r with { Y = r.Y - raise };
        if (r.Width > 0f && r.Height > 0f) rects.Add(r);
    }

    /// <summary>The tap volumes of the running location's rooms.</summary>
    public static List<BoxCollider> Rooms(Level? level)
    {
        var rooms = new List<BoxCollider>();
        if (level == null) return rooms;
        foreach (var r in level.treatmentRooms)
            if (r.interactButton?.Collider is { } box && r.gameObject.ActiveInHierarchy) rooms.Add(box);
        return rooms;
    }

    /// <summary>
    /// (width, camera x, camera z) that fit <paramref name="rooms"/> into the window beside
    /// <paramref name="hud"/>, never closer than <paramref name="closest"/>; null when nothing can
    /// be measured. Leaves the camera at (<paramref name="closest"/>, <paramref name="x"/>, <paramref name="z"/>).
    /// </summary>
    public static Vector3? Fit(CameraPan pan, UICanvas canvas, IReadOnlyList<Rect> hud, IReadOnlyList<BoxCollider> rooms, float closest, float x, float z)
    {
        var cam = pan.GetComponent<CameraComponent>();
        var fit = pan.cameraFit;
        if (cam == null || fit == null || rooms.Count == 0 || closest <= 0f) return null;
        canvas.EnsureLayout();
        fit.horizontalSize = closest;
        pan.transform.Position = pan.transform.Position with { X = x, Z = z };
        cam.Sync();
        Rect? all = null;
        foreach (var box in rooms)
        {
            if (WorldOutline.Of(canvas, cam, box) is not { } r) continue;
            all = all is { } a ? Union(a, r) : r;
        }
        if (all is not { } u || u.Width <= 0f || u.Height <= 0f) return null;
        // Canvas units the rooms move (right, down) when the camera moves one unit along x, z.
        var probe = new Vector3(x, 0f, z + LevelCamera.GroundOffset);
        var at = cam.Camera.WorldToScreenPoint(probe);
        var shiftX = (cam.Camera.WorldToScreenPoint(probe - Vector3.UnitX).X - at.X) / canvas.ScaleFactor;
        var shiftY = (cam.Camera.WorldToScreenPoint(probe - Vector3.UnitZ).Y - at.Y) / canvas.ScaleFactor;
        if (!float.IsFinite(shiftX) || !float.IsFinite(shiftY) || MathF.Abs(shiftX) < 1e-4f || MathF.Abs(shiftY) < 1e-4f) return null;
        var (k, free) = Place(canvas.Size, hud, u.Size);
        if (k <= 0f) return null;
        k = MathF.Min(k, 1f);
        // The view scales about the window's middle; the camera's move then brings the rooms' middle to the band's.
        var c = canvas.Size * 0.5f;
        var scaled = c + k * (u.Center - c);
        return new Vector3(closest / k, x + (free.Center.X - scaled.X) / (k * shiftX), z + (free.Center.Y - scaled.Y) / (k * shiftY));
    }

    /// <summary>
    /// The largest scale of a block of <paramref name="rooms"/> (canvas size) that fits a
    /// rectangle of the canvas clear of every HUD rectangle, with that rectangle.
    /// </summary>
    public static (float Scale, Rect Free) Place(Vector2 canvas, IReadOnlyList<Rect> hud, Vector2 rooms)
    {
        if (rooms.X <= 0f || rooms.Y <= 0f) return (0f, default);
        var lefts = new List<float> { Margin };
        var rights = new List<float> { canvas.X - Margin };
        var tops = new List<float> { Margin };
        var bottoms = new List<float> { canvas.Y - Margin };
        foreach (var r in hud)
        {
            lefts.Add(r.Right + Margin);
            rights.Add(r.Left - Margin);
            tops.Add(r.Bottom + Margin);
            bottoms.Add(r.Top - Margin);
        }
        var best = (Scale: 0f, Free: default(Rect));
        foreach (var top in tops)
            foreach (var bottom in bottoms)
            {
                if (bottom <= top || (bottom - top) / rooms.Y <= best.Scale) continue;
                foreach (var left in lefts)
                    foreach (var right in rights)
                    {
                        if (right <= left) continue;
                        var k = MathF.Min((right - left) / rooms.X, (bottom - top) / rooms.Y);
                        if (k <= best.Scale) continue;
                        var band = new Rect(left, top, right - left, bottom - top);
                        var clear = true;
                        foreach (var r in hud)
                            if (r.Inflate(Margin - 0.01f).Overlaps(band)) { clear = false; break; }
                        if (clear) best = (k, band);
                    }
            }
        return best;
    }

    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
