/*
 * Holds fixed values for code elsewhere to read by name, such as canvas tags, asset roots, panel
 * positions, speeds and store addresses. Nothing here runs or changes: numbers and strings are
 * compile-time constants, while the vectors are static readonly because C# allows no const of a
 * struct type like Vector2. MORE_APPS_PAGE is built from STORE_HOST, so changing the host moves
 * that page too.
 */
using System.Numerics;

namespace Game.Core;

/// <summary>Process constants.</summary>
public static class GameConfig
{
    /// <summary>
    /// Letter case matters: MM is the month, mm the minute and HH the 24-hour clock, so five past
    /// nine in the evening prints as 21:05:00.
    /// </summary>
    public const string DATETIME_FORMAT = "yyyy-MM-dd HH:mm:ss";
    public const string ASSETBUNDLE_COMMON_ROOT = "Assets/GameResources/";
    public const string UICANVAS_TAG = "UICanvas";
    public const string UICAMERA_TAG = "UICamera";
    public const string MAINCAMERA_TAG = "MainCamera";
    public const string HIDEALL_CANVAS_NAME = "HideAllCav";
    public const string NORMAL_CANVAS_NAME = "NormalCav";
    public const string POPUP_CANVAS_NAME = "PopupCav";
    public const float COMMON_DAYTIME_CHANGE_ANIM_DURATION = 0.8f;
    /// <summary>
    /// Divides both components as floats: (0, 50) / 108 gives about (0, 0.463).
    /// </summary>
    public static readonly Vector2 HOLD_ITEM_COMMON_OFFSET = new Vector2(0, 50) / 108f;
    public static readonly Vector2 HideUIPanelPos = new(10000, 0);
    public static readonly Vector2 ShowUIPanelPos = new(0, 0);
    public static readonly Vector3 HideUIPanelScale = new(0, 0, 0);
    public static readonly Vector3 ShowUIPanelScale = new(1, 1, 1);
    public const string BINDATA_FOLDER_NAME = "binconfigdata";
    public const int COMMON_GENERATE_NUMBER = 20;
    public const float UNIT_HANHELD_SCALE_RATIO = 0.7f;
    public static readonly Vector3 COMMON_ITEM_DRAG_OFFSET = new(0, 1, 0);
    public static readonly Vector3 COMMON_ROLE_DRAG_OFFSET = new(0, 0, 0);
    public const float HORIZONTAL_MOVE_VELOCITY = 10f;
    public const float VERTIVAL_DROP_VELOCITY = 8f;
    public const float VERTIVAL_BOUNCING_RATIO = 0.2f;
    public const float COMMON_CURTAINDOOR_OPEN_POS = 10.4f;
    public const float COMMON_CURTAINDOOR_ANIM_DURATION = 2f;
    /// <summary>
    /// About 1.778, the same ratio as 1920 by 1080 in StandardScreenResolution, so the two have to
    /// change together.
    /// </summary>
    public const float STANDARD_SCREEN_RATE = 16f / 9f;
    public static readonly Vector2 StandardScreenResolution = new(1920, 1080);

    /// <summary>The app's numeric id in the iOS-form store links.</summary>
    public const int PLATFORM_ID = 1000001;
    /// <summary>Host of the store links in their iOS form.</summary>
    public const string STORE_HOST = "apps.example.com";
    /// <summary>The maker's page of the store, opened by the title's more-apps button.</summary>
    public const string MORE_APPS_PAGE = "https://" + STORE_HOST + "/developer/firestation-town";
}
