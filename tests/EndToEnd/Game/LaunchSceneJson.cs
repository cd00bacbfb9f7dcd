/*
 * Supplies the scene that GameWorld registers and loads as "Launch" before any hand-over, and that
 * a logout loads again. Loading it starts the launch controller, whose _Loading reference gives
 * the tests their way to the login panel: GameWorld.LoadingPart looks up a field of that component
 * by name and throws if it is unset or of another type. Tests therefore depend on the field names,
 * the node names and the component types in the text agreeing with each other.
 */
namespace EndToEnd.Game;

/// <summary>
/// A launch scene for the game's tests: the native SDK's listener, the launch controller and a
/// loading screen whose every reference is set, as the game meets them after the hand-over.
/// </summary>
internal static class LaunchSceneJson
{
    /// <summary>
    /// A "$ref" is a path of node names starting at a root object, so renaming or moving a node
    /// means changing each path through it. The field's type decides what is read back: wechatLogin
    /// serves as a SceneObject, btn_Login beneath it as a Button. The wechatLogin panel starts
    /// inactive, which lets a test see the hand-over show it and the login hide it again. The
    /// indentation of the closing quotes is stripped from every line, so lines of the JSON must not
    /// be indented less than that.
    /// </summary>
    public const string Text = """
    {
      "name": "Launch",
      "objects": [
        { "name": "QKUnityManager", "components": [ { "type": "SdkMono" } ] },
        {
          "name": "GameEntry",
          "components": [ { "type": "GameEntry", "fields": { "_Loading": { "$ref": "LoadingScreen" } } } ]
        },
        {
          "name": "LoadingScreen",
          "components": [
            {
              "type": "Loading",
              "fields": {
                "lbl_Loading": { "$ref": "LoadingScreen/lbl_Loading" },
                "slider_Progress": { "$ref": "LoadingScreen/progress/slider_Progress" },
                "progress": { "$ref": "LoadingScreen/progress" },
                "wechatLogin": { "$ref": "LoadingScreen/wechatLogin" },
                "btn_Login": { "$ref": "LoadingScreen/wechatLogin/btn_Login" },
                "togAgree": { "$ref": "LoadingScreen/wechatLogin/togAgree" },
                "frameOk": { "$ref": "LoadingScreen/wechatLogin/togAgree/frameOk" },
                "btn_Private": { "$ref": "LoadingScreen/wechatLogin/btn_Private" },
                "btn_User": { "$ref": "LoadingScreen/wechatLogin/btn_User" },
                "wechatNotice": { "$ref": "LoadingScreen/wechatNotice" },
                "btn_Private2": { "$ref": "LoadingScreen/wechatNotice/btn_Private2" },
                "btn_User2": { "$ref": "LoadingScreen/wechatNotice/btn_User2" },
                "btn_Agree": { "$ref": "LoadingScreen/wechatNotice/btn_Agree" },
                "btn_NoAgree": { "$ref": "LoadingScreen/wechatNotice/btn_NoAgree" },
                "UINetError": { "$ref": "LoadingScreen/UINetError" },
                "btn_sure": { "$ref": "LoadingScreen/UINetError/btn_sure" },
                "btn_close": { "$ref": "LoadingScreen/UINetError/btn_close" },
                "lbl_progress": { "$ref": "LoadingScreen/lbl_progress" },
                "lbl_Tip": { "$ref": "LoadingScreen/lbl_Tip" }
              }
            }
          ],
          "children": [
            { "name": "lbl_Loading", "components": [ { "type": "Label" } ] },
            { "name": "lbl_progress", "components": [ { "type": "Label" } ] },
            { "name": "lbl_Tip", "components": [ { "type": "Label" } ] },
            { "name": "progress", "children": [ { "name": "slider_Progress", "components": [ { "type": "FilledImage" } ] } ] },
            {
              "name": "wechatLogin",
              "active": false,
              "children": [
                { "name": "btn_Login", "components": [ { "type": "Button" } ] },
                { "name": "togAgree", "components": [ { "type": "Toggle" } ], "children": [ { "name": "frameOk" } ] },
                { "name": "btn_Private", "components": [ { "type": "Button" } ] },
                { "name": "btn_User", "components": [ { "type": "Button" } ] }
              ]
            },
            {
              "name": "wechatNotice",
              "active": false,
              "children": [
                { "name": "btn_Private2", "components": [ { "type": "Button" } ] },
                { "name": "btn_User2", "components": [ { "type": "Button" } ] },
                { "name": "btn_Agree", "components": [ { "type": "Button" } ] },
                { "name": "btn_NoAgree", "components": [ { "type": "Button" } ] }
              ]
            },
            {
              "name": "UINetError",
              "children": [
                { "name": "btn_sure", "components": [ { "type": "Button" } ] },
                { "name": "btn_close", "components": [ { "type": "Button" } ] }
              ]
            }
          ]
        }
      ]
    }
    """;
}
