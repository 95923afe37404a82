using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

// The engine types the scripts use, under their engine names as globals. A class whose base is listed too
// finds the base's members through it, so a Button handle also answers Selectable, Behaviour and Component members.

// Scene objects and components
[assembly: LuaBindType(typeof(EngineObject), "EngineObject")]
[assembly: LuaBindType(typeof(GameObject), "GameObject", Hide = ["SendTrigger"])]
[assembly: LuaBindType(typeof(Component), "Component")]
[assembly: LuaBindType(typeof(Transform), "Transform")]
[assembly: LuaBindType(typeof(RectTransform), "RectTransform")]
[assembly: LuaBindType(typeof(Behaviour), "Behaviour")]
[assembly: LuaBindType(typeof(ScriptBehaviour), "ScriptBehaviour")]
[assembly: LuaBindType(typeof(LayerMask), "LayerMask")]

// UI controls, their events and layout
[assembly: LuaBindType(typeof(Canvas), "Canvas")]
[assembly: LuaBindType(typeof(CanvasScaler), "CanvasScaler")]
[assembly: LuaBindType(typeof(CanvasGroup), "CanvasGroup")]
[assembly: LuaBindType(typeof(Graphic), "Graphic")]
[assembly: LuaBindType(typeof(Image), "Image")]
[assembly: LuaBindType(typeof(RawImage), "RawImage")]
[assembly: LuaBindType(typeof(Text), "Text")]
[assembly: LuaBindType(typeof(Mask), "Mask")]
[assembly: LuaBindType(typeof(Selectable), "Selectable", Hide = ["SetField"])]
[assembly: LuaBindType(typeof(Button), "Button")]
[assembly: LuaBindType(typeof(Toggle), "Toggle", Hide = ["SetField"])]
[assembly: LuaBindType(typeof(ToggleGroup), "ToggleGroup")]
[assembly: LuaBindType(typeof(Slider), "Slider", Hide = ["SetField"])]
[assembly: LuaBindType(typeof(InputField), "InputField", Hide = ["SetField"])]
[assembly: LuaBindType(typeof(ScrollRect), "ScrollRect", Hide = ["SetField"])]
[assembly: LuaBindType(typeof(Dropdown), "Dropdown", Hide = ["SetField"])]
[assembly: LuaBindType(typeof(UIEvent), "UIEvent")]
[assembly: LuaBindType(typeof(UIEvent<bool>), "UIEvent_bool")]
[assembly: LuaBindType(typeof(UIEvent<float>), "UIEvent_float")]
[assembly: LuaBindType(typeof(UIEvent<int>), "UIEvent_int")]
[assembly: LuaBindType(typeof(UIEvent<string>), "UIEvent_string")]
[assembly: LuaBindType(typeof(UIEvent<Vector2>), "UIEvent_Vector2")]
[assembly: LuaBindType(typeof(LayoutElement), "LayoutElement")]
[assembly: LuaBindType(typeof(ContentSizeFitter), "ContentSizeFitter")]
[assembly: LuaBindType(typeof(HorizontalLayoutGroup), "HorizontalLayoutGroup")]
[assembly: LuaBindType(typeof(VerticalLayoutGroup), "VerticalLayoutGroup")]
[assembly: LuaBindType(typeof(GridLayoutGroup), "GridLayoutGroup")]
[assembly: LuaBindType(typeof(LayoutRebuilder), "LayoutRebuilder")]
[assembly: LuaBindType(typeof(RectTransformUtility), "RectTransformUtility")]
[assembly: LuaBindType(typeof(TextAnchor), "TextAnchor")]
[assembly: LuaBindType(typeof(ImageType), "ImageType")]
[assembly: LuaBindType(typeof(FillMethod), "FillMethod")]

// Rendering, audio and assets
[assembly: LuaBindType(typeof(Sprite), "Sprite")]
[assembly: LuaBindType(typeof(Texture2D), "Texture2D")]
[assembly: LuaBindType(typeof(Material), "Material")]
[assembly: LuaBindType(typeof(Camera), "Camera")]
[assembly: LuaBindType(typeof(AudioClip), "AudioClip")]
[assembly: LuaBindType(typeof(AudioSource), "AudioSource")]
[assembly: LuaBindType(typeof(TextAsset), "TextAsset")]

// Values
[assembly: LuaBindType(typeof(Vector2), "Vector2")]
[assembly: LuaBindType(typeof(Vector3), "Vector3")]
[assembly: LuaBindType(typeof(Quaternion), "Quaternion")]
[assembly: LuaBindType(typeof(Color), "Color")]
[assembly: LuaBindType(typeof(Rect), "Rect")]

// Scenes, routines and the application
[assembly: LuaBindType(typeof(Scene), "Scene")]
[assembly: LuaBindType(typeof(LoadSceneMode), "LoadSceneMode")]
[assembly: LuaBindType(typeof(AsyncOperation), "AsyncOperation")]
[assembly: LuaBindType(typeof(PlayerPrefs), "PlayerPrefs")]
[assembly: LuaBindType(typeof(Time), "Time")]
[assembly: LuaBindType(typeof(Screen), "Screen")]
[assembly: LuaBindType(typeof(Application), "Application")]
[assembly: LuaBindType(typeof(RuntimePlatform), "RuntimePlatform")]
[assembly: LuaBindType(typeof(Debug), "Debug", Hide = ["LogException"])]
[assembly: LuaBindType(typeof(Input), "Input")]
[assembly: LuaBindType(typeof(KeyCode), "KeyCode")]
