/*
 * Ties the name a template uses for each drawing, layout or sprite component to its type and to
 * the function that sets one field from JSON. Register only fills the ComponentRegistry, so it has
 * to run before a template using these names is loaded.
 */
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Template names of the UI's drawing, layout and sprite components; each type sets its own fields.</summary>
public static class UIComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Canvas>("Canvas", Canvas.SetField);
        ComponentRegistry.Register<CanvasScaler>("CanvasScaler", CanvasScaler.SetField);
        ComponentRegistry.Register<CanvasGroup>("CanvasGroup", CanvasGroup.SetField);
        ComponentRegistry.Register<Image>("Image", Image.SetField);
        ComponentRegistry.Register<RawImage>("RawImage", RawImage.SetField);
        ComponentRegistry.Register<Text>("Text", Text.SetField);
        // Takes only the fields that Graphic itself handles.
        ComponentRegistry.Register<EmptyGraphic>("EmptyGraphic", Graphic.SetField);
        ComponentRegistry.Register<Mask>("Mask", Mask.SetField);
        // Registered without a field setter, unlike the others here.
        ComponentRegistry.Register<RectMask2D>("RectMask2D");
        // Both directions share the setter of their common type, so a field added there reaches
        // both.
        ComponentRegistry.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup", HorizontalOrVerticalLayoutGroup.SetField);
        ComponentRegistry.Register<VerticalLayoutGroup>("VerticalLayoutGroup", HorizontalOrVerticalLayoutGroup.SetField);
        ComponentRegistry.Register<GridLayoutGroup>("GridLayoutGroup", GridLayoutGroup.SetField);
        ComponentRegistry.Register<ContentSizeFitter>("ContentSizeFitter", ContentSizeFitter.SetField);
        ComponentRegistry.Register<LayoutElement>("LayoutElement", LayoutElement.SetField);
        ComponentRegistry.Register<SpriteRenderer>("SpriteRenderer", SpriteRenderer.SetField);
    }
}
