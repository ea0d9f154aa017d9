using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The colours of the game's screens, in one place: backgrounds and panels, text, the colours of
/// buttons and marks, and the blocks and the island. Screens take their colours from here rather
/// than writing them out, so one change of a colour reaches every screen that uses it.
/// </summary>
public static class Palette
{
    // Backgrounds and panels.
    /// <summary>The dark back of the menu screens.</summary>
    public static readonly Color Back = new(0.09f, 0.10f, 0.15f);
    /// <summary>Behind the board.</summary>
    public static readonly Color Backdrop = new(0.11f, 0.13f, 0.19f);
    /// <summary>Behind the daily stages and the help book.</summary>
    public static readonly Color BackdropBlue = new(0.16f, 0.20f, 0.33f);
    /// <summary>The world map's dark details.</summary>
    public static readonly Color Dark = new(0.10f, 0.12f, 0.18f);
    /// <summary>Cards, panels and popups.</summary>
    public static readonly Color Card = new(0.16f, 0.18f, 0.25f);
    /// <summary>The daily screen's cards.</summary>
    public static readonly Color CardDeep = new(0.09f, 0.11f, 0.19f, 0.92f);
    /// <summary>A row or box on a card.</summary>
    public static readonly Color CardLight = new(0.22f, 0.25f, 0.34f);
    /// <summary>Behind the model on the level-complete screen.</summary>
    public static readonly Color PreviewBack = new(0.24f, 0.27f, 0.37f);
    /// <summary>The level-complete screen's strip.</summary>
    public static readonly Color Strip = new(0.07f, 0.08f, 0.13f, 1f);
    /// <summary>A slider's or switch's track.</summary>
    public static readonly Color Track = new(0.11f, 0.12f, 0.17f);
    /// <summary>The top bar behind the counts.</summary>
    public static readonly Color TopBar = new(0.05f, 0.07f, 0.12f, 0.62f);
    /// <summary>The tab bar.</summary>
    public static readonly Color FooterBar = new(0.10f, 0.11f, 0.16f, 0.97f);
    /// <summary>The world's bars over the scenery.</summary>
    public static readonly Color WorldBar = new(0.10f, 0.11f, 0.16f, 0.88f);
    /// <summary>The HUD's bars and columns over the 3D view: dark enough that no digit of the board reads through.</summary>
    public static readonly Color HudPanel = new(0.05f, 0.06f, 0.10f, 0.92f);
    /// <summary>A faint white edge or halo.</summary>
    public static readonly Color Sheen = new(1f, 1f, 1f, 0.08f);
    /// <summary>The shade behind a popup.</summary>
    public static readonly Color Dim = new(0.03f, 0.04f, 0.07f, 0.72f);
    /// <summary>A light shade over the map.</summary>
    public static readonly Color DimLight = new(0.02f, 0.03f, 0.07f, 0.5f);
    /// <summary>A heavy shade over the screen.</summary>
    public static readonly Color DimHeavy = new(0.05f, 0.06f, 0.09f, 0.88f);
    /// <summary>The help book's pages and the guide's bubble.</summary>
    public static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    /// <summary>A dark plate over the 3D view: a title, a note, a world's counts.</summary>
    public static readonly Color Plate = new(0.08f, 0.09f, 0.13f, 0.92f);
    /// <summary>A lock's badge on a stage tile.</summary>
    public static readonly Color PlateLight = new(0.12f, 0.13f, 0.18f, 0.92f);
    /// <summary>A world's panel on the map; a locked tile.</summary>
    public static readonly Color CardDark = new(0.12f, 0.14f, 0.21f);
    /// <summary>The frame round a picture in the help book.</summary>
    public static readonly Color Frame = new(0.20f, 0.24f, 0.36f);
    /// <summary>A half shade behind a panel over the 3D view.</summary>
    public static readonly Color DimHalf = new(0.02f, 0.03f, 0.06f, 0.55f);
    /// <summary>A fade to black.</summary>
    public static readonly Color FadeBlack = new(0.03f, 0.04f, 0.07f, 1f);
    /// <summary>The box behind a coin pack.</summary>
    public static readonly Color Crate = new(0.62f, 0.42f, 0.24f);

    // Text.
    /// <summary>Text on dark.</summary>
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    /// <summary>Icons and tab faces.</summary>
    public static readonly Color IconInk = new(0.90f, 0.92f, 0.97f);
    /// <summary>Text on light.</summary>
    public static readonly Color DarkInk = new(0.13f, 0.15f, 0.22f);
    /// <summary>Second text on dark.</summary>
    public static readonly Color Muted = new(0.66f, 0.70f, 0.80f);
    /// <summary>Second text over the 3D view.</summary>
    public static readonly Color MutedLight = new(0.70f, 0.74f, 0.84f);
    /// <summary>Second text on the daily screen.</summary>
    public static readonly Color MutedPale = new(0.74f, 0.78f, 0.88f);
    /// <summary>Second text on light; a plain button.</summary>
    public static readonly Color Slate = new(0.30f, 0.33f, 0.44f);
    /// <summary>An empty slot; a quiet button.</summary>
    public static readonly Color SlateLight = new(0.36f, 0.40f, 0.50f);
    /// <summary>A soft white: arrows and rings drawn over a picture.</summary>
    public static readonly Color WhiteSoft = new(1f, 1f, 1f, 0.85f);
    /// <summary>A half-seen white ring.</summary>
    public static readonly Color WhiteHalf = new(1f, 1f, 1f, 0.5f);
    /// <summary>A ghost of a picture.</summary>
    public static readonly Color WhiteGhost = new(1f, 1f, 1f, 0.28f);
    /// <summary>A faint white: tracks, outlines and pills over dark.</summary>
    public static readonly Color WhiteFaint = new(1f, 1f, 1f, 0.12f);
    /// <summary>The top bar's pills: the faint white.</summary>
    public static readonly Color TopBarPill = WhiteFaint;
    /// <summary>A faint shade: a track on a card.</summary>
    public static readonly Color BlackFaint = new(0f, 0f, 0f, 0.3f);
    /// <summary>A light grey button or icon.</summary>
    public static readonly Color Silver = new(0.86f, 0.88f, 0.94f);
    /// <summary>A pressed tab's tint.</summary>
    public static readonly Color Pressed = new(0.80f, 0.84f, 0.92f);
    /// <summary>A tab's tint under the pointer.</summary>
    public static readonly Color Highlight = new(0.92f, 0.95f, 1f);
    /// <summary>A tab button's tint under the pointer.</summary>
    public static readonly Color HighlightWarm = new(1f, 0.95f, 0.80f);
    /// <summary>A tab button's tint while pressed.</summary>
    public static readonly Color PressedGrey = new(0.80f, 0.80f, 0.80f);
    /// <summary>A round tool button.</summary>
    public static readonly Color SlateDark = new(0.26f, 0.30f, 0.42f);

    // Locked and done.
    /// <summary>A wrong or spent choice.</summary>
    public static readonly Color Greyed = new(0.62f, 0.66f, 0.76f);
    /// <summary>A stage tile away from the arrow.</summary>
    public static readonly Color TileUnselected = new(0.50f, 0.53f, 0.62f);
    /// <summary>The stage tile under the arrow.</summary>
    public static readonly Color TileSelected = new(1f, 0.86f, 0.52f);
    /// <summary>A locked world.</summary>
    public static readonly Color LockedTint = new(0.42f, 0.44f, 0.50f);
    /// <summary>A locked stage's picture.</summary>
    public static readonly Color LockedInk = new(0.25f, 0.27f, 0.34f, 1f);
    /// <summary>A tab that cannot be used.</summary>
    public static readonly Color LockedTab = new(0.55f, 0.57f, 0.62f, 0.6f);
    /// <summary>A stage not yet solved.</summary>
    public static readonly Color UnsolvedInk = new(0.86f, 0.89f, 0.95f, 0.92f);
    /// <summary>The world map's metal.</summary>
    public static readonly Color SteelLight = new(0.74f, 0.77f, 0.84f);
    /// <summary>A finished block.</summary>
    public static readonly Color Done = new(0.62f, 0.63f, 0.66f);
    /// <summary>A lock's latch.</summary>
    public static readonly Color Latch = new(0.36f, 0.38f, 0.46f);

    // Colours.
    /// <summary>The accent: arrows, highlights, the lit tab.</summary>
    public static readonly Color Yellow = new(1f, 0.78f, 0.20f);
    /// <summary>Stars and gold text.</summary>
    public static readonly Color Gold = new(1f, 0.80f, 0.25f);
    /// <summary>Painted blocks.</summary>
    public static readonly Color Paint = new(1f, 0.80f, 0.16f);
    /// <summary>A stage's model where it has no colour of its own.</summary>
    public static readonly Color ModelPaint = new(0.93f, 0.72f, 0.30f);
    /// <summary>The guide's accent; the video button.</summary>
    public static readonly Color Orange = new(0.93f, 0.55f, 0.22f);
    /// <summary>Too few coins.</summary>
    public static readonly Color Coral = new(1f, 0.45f, 0.42f);
    /// <summary>Danger.</summary>
    public static readonly Color Red = new(0.93f, 0.35f, 0.38f);
    /// <summary>A failed purchase.</summary>
    public static readonly Color RedSoft = new(0.88f, 0.34f, 0.32f);
    /// <summary>A reset button.</summary>
    public static readonly Color RedDeep = new(0.84f, 0.30f, 0.28f);
    /// <summary>A wrong mark in the help book.</summary>
    public static readonly Color RedPink = new(0.90f, 0.30f, 0.34f);
    /// <summary>Go: play and confirm buttons.</summary>
    public static readonly Color Green = new(0.28f, 0.76f, 0.46f);
    /// <summary>Buy buttons.</summary>
    public static readonly Color GreenDeep = new(0.28f, 0.70f, 0.44f);
    /// <summary>A right mark in the help book.</summary>
    public static readonly Color GreenDark = new(0.27f, 0.66f, 0.42f);
    /// <summary>The watch-a-video button.</summary>
    public static readonly Color GreenDull = new(0.30f, 0.62f, 0.42f);
    /// <summary>The second button colour.</summary>
    public static readonly Color Blue = new(0.27f, 0.56f, 0.98f);
    /// <summary>The help book's blue.</summary>
    public static readonly Color BlueDeep = new(0.30f, 0.52f, 0.95f);
    /// <summary>A selected tool.</summary>
    public static readonly Color SkyLight = new(0.62f, 0.82f, 1f);
    /// <summary>The slicing handles in the help book.</summary>
    public static readonly Color Cyan = new(0.25f, 0.78f, 0.90f);
    /// <summary>A blinking hint.</summary>
    public static readonly Color Mint = new(0.45f, 0.95f, 0.85f);
    /// <summary>The guide.</summary>
    public static readonly Color GuideSkin = new(0.42f, 0.70f, 0.95f);
    /// <summary>Behind the intro's painted blocks.</summary>
    public static readonly Color PaintBack = new(0.17f, 0.13f, 0.20f);
    /// <summary>A close button over the world.</summary>
    public static readonly Color Wine = new(0.55f, 0.24f, 0.28f);
    /// <summary>A close button on the map.</summary>
    public static readonly Color Rose = new(0.85f, 0.32f, 0.36f);
    /// <summary>A see-through red marking a space.</summary>
    public static readonly Color RedGhost = new(0.95f, 0.36f, 0.38f, 0.35f);
    /// <summary>A check of stages done.</summary>
    public static readonly Color LightGreen = new(0.55f, 0.90f, 0.55f);
    /// <summary>The lives bar.</summary>
    public static readonly Color LifeGreen = new(0.45f, 0.85f, 0.55f);
    /// <summary>A block shown as part of the figure.</summary>
    public static readonly Color BelongGreen = new(0.55f, 0.78f, 0.62f);
    /// <summary>A highlighted block and the pulse round a button the guide points at.</summary>
    public static readonly Color HighlightOrange = new(1f, 0.62f, 0.30f);
    /// <summary>The slicing handles' gems.</summary>
    public static readonly Color HandleCyan = new(0.35f, 0.85f, 0.95f);
    /// <summary>The guide's mouth.</summary>
    public static readonly Color GuideMouth = new(0.16f, 0.20f, 0.36f);
    /// <summary>The halo behind a world being opened.</summary>
    public static readonly Color Halo = new(1f, 0.9f, 0.55f, 0.25f);
    /// <summary>The glow behind a world's badge.</summary>
    public static readonly Color Glow = new(1f, 0.95f, 0.7f, 0.22f);
    /// <summary>The sparkles round a locked world.</summary>
    public static readonly Color Sparkle = new(0.85f, 0.90f, 1f);
    /// <summary>A scenery stand's glow, faint end.</summary>
    public static readonly Color StandGlowFrom = new(0.55f, 0.80f, 1f, 0.10f);
    /// <summary>A scenery stand's glow, bright end.</summary>
    public static readonly Color StandGlowTo = new(0.62f, 0.86f, 1f, 0.62f);

    // The blocks and the island.
    /// <summary>A block.</summary>
    public static readonly Color Stone = new(0.92f, 0.90f, 0.85f);
    /// <summary>The sea round the island.</summary>
    public static readonly Color Sea = new(0.24f, 0.55f, 0.80f);
    /// <summary>The sky over the island.</summary>
    public static readonly Color Sky = new(0.53f, 0.77f, 0.93f);
    /// <summary>The island's grass.</summary>
    public static readonly Color Grass = new(0.45f, 0.74f, 0.36f);
    /// <summary>The island's beach.</summary>
    public static readonly Color Sand = new(0.93f, 0.84f, 0.60f);
    /// <summary>The island's earth.</summary>
    public static readonly Color Dirt = new(0.55f, 0.38f, 0.24f);
    /// <summary>The island's rocks.</summary>
    public static readonly Color Rock = new(0.46f, 0.44f, 0.46f);
    /// <summary>The island's paths.</summary>
    public static readonly Color Footpath = new(0.86f, 0.78f, 0.62f);
    /// <summary>The chips of a broken block.</summary>
    public static readonly Color Chips = new(0.62f, 0.58f, 0.52f);
}
