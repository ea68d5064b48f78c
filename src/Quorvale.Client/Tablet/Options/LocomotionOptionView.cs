namespace Quorvale.Tablet.Options.Locomotion;

/// <summary>The way of moving (smooth or teleport); its step control picks the value.</summary>
public class LocomotionOptionView : OptionViewBase;
