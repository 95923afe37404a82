/*
 * Fills the engine's ComponentRegistry with the component types that templates refer to by class
 * name. HostBoot calls Register before it loads the first scene, because that scene's entry
 * component, Main, is among them. Some entries also pass a setter, which receives the component, a
 * field name and a value and reports whether it took the field. Set lets such a setter be written
 * as a single expression.
 */
using Kestrel.Engine.Templates;

namespace Kestrel;

/// <summary>The host's component types that templates may name.</summary>
public static class HostComponents
{
    public static void Register()
    {
        // nameof ties the template name to the class, so renaming a class also changes the name
        // that templates must use.
        ComponentRegistry.Register<Main>(nameof(Main));
        ComponentRegistry.Register<PoolManager>(nameof(PoolManager));
        ComponentRegistry.Register<FirstPage>(nameof(FirstPage), FirstPage.SetField);
        // The field name is tested first: for any other field the && stops before the value is
        // read and the result is false, while for "Volume" the integer is stored and the result is
        // true.
        ComponentRegistry.Register<MainSound>(nameof(MainSound), static (c, f, v) => f == nameof(MainSound.Volume) && Set(ref c.Volume, v.GetInt32()));
        // A null string is stored as "", so this setter never puts null in the field.
        ComponentRegistry.Register<SoundEffectHelper>(nameof(SoundEffectHelper), static (c, f, v) => f == nameof(SoundEffectHelper.soundName) && Set(ref c.soundName, v.GetString() ?? ""));
        ComponentRegistry.Register<GizomsMap>(nameof(GizomsMap));
        ComponentRegistry.Register<SDKAndService>(nameof(SDKAndService));
        ComponentRegistry.Register<RewardMessage>(nameof(RewardMessage));
        ComponentRegistry.Register<SeeLogRealUnit>(nameof(SeeLogRealUnit));
        ComponentRegistry.Register<TextLangHelper>(nameof(TextLangHelper));
        ComponentRegistry.Register<LuaComponentRef>(nameof(LuaComponentRef), LuaComponentRef.SetField);
        ComponentRegistry.Register<KZ_ScreenMoralityKeeper>(nameof(KZ_ScreenMoralityKeeper), KZ_ScreenMoralityKeeper.SetField);
        ComponentRegistry.Register<CameraResizer>(nameof(CameraResizer), CameraResizer.SetField);
        ComponentRegistry.Register<ScrollViewHandler>(nameof(ScrollViewHandler), ScrollViewHandler.SetField);
        ComponentRegistry.Register<ScrollViewHandlerItem>(nameof(ScrollViewHandlerItem));
        // Each arm reads the value in the type of its own field; an unlisted name gives false and
        // leaves the component unchanged.
        ComponentRegistry.Register<UIDepth>(nameof(UIDepth), static (c, f, v) => f switch
        {
            nameof(UIDepth.order) => Set(ref c.order, v.GetInt32()),
            nameof(UIDepth.isUI) => Set(ref c.isUI, v.GetBoolean()),
            nameof(UIDepth.needPassTexcoord1) => Set(ref c.needPassTexcoord1, v.GetBoolean()),
            _ => false,
        });
        ComponentRegistry.Register<KZ_BlurScreen>(nameof(KZ_BlurScreen));
        ComponentRegistry.Register<KZ_RelativeOrderController>(nameof(KZ_RelativeOrderController));
        ComponentRegistry.Register<SpriteOrderUtil>(nameof(SpriteOrderUtil), static (c, f, v) => f == nameof(SpriteOrderUtil.orderOffset) && Set(ref c.orderOffset, v.GetInt32()));
        ComponentRegistry.Register<EventTriggerListener>(nameof(EventTriggerListener), static (c, f, v) => f == nameof(EventTriggerListener.intervalTime) && Set(ref c.intervalTime, v.GetSingle()));
        ComponentRegistry.Register<DropDownSimple>(nameof(DropDownSimple));
        ComponentRegistry.Register<DropDownRef>(nameof(DropDownRef));
        ComponentRegistry.Register<PageEffect>(nameof(PageEffect), PageEffect.SetField);
        ComponentRegistry.Register<BtnEffect>(nameof(BtnEffect), BtnEffect.SetField);
        ComponentRegistry.Register<EmptyImage>(nameof(EmptyImage), EmptyImage.SetField);
        ComponentRegistry.Register<UpdateFunction>(nameof(UpdateFunction));
    }

    /// <summary>
    /// Writes through the ref straight into the component's field; the constant true lets the
    /// assignment stand in an &amp;&amp; or a switch arm.
    /// </summary>
    static bool Set<T>(ref T field, T value)
    {
        field = value;
        return true;
    }
}
