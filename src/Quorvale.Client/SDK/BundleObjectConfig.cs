/*
 * Describes a bundle and the interactions of a building item as components and plain data classes,
 * and turns them into upload records. GetAssetBundleDTO in the base config starts a record with Id
 * 0 and the bundle type as a number; the avatar override adds the gender, while the world and
 * building item overrides put JSON text in Data. Interaction configs are linked to their
 * BuildingInteractionObject by Init, after which GetInteractionType can report its type. Validate
 * answers with a flag and a message, and Clear removes what an interaction created or used in the
 * scene.
 */
using System.Numerics;
using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.SDK.DTO;
using Quorvale.SDK.DTO.BundleObject;
using Quorvale.SDK.DTO.BundleObject.Additional;

namespace Quorvale.SDK.BundleObject
{
    public sealed class ModelGeneralInfoItem
    {
        public int InfoType;
        public string Value = string.Empty;
    }

    public sealed class ModelComponentInfo
    {
        public string Alias = string.Empty;
        public int Value;
        public int InfoLevel;
    }

    /// <summary>Model statistics filled by the SDK's editor tools.</summary>
    public sealed class ModelGeneralInfo
    {
        public long VerticesCount;
        public long TrisCount;
        public int MeshCount;
        public float ModelSize;
        public long ModelSizeValue;
        public List<ModelGeneralInfoItem> Generalinfo = [];
        public List<ModelComponentInfo> ComponentsInfo = [];
    }

    public sealed class AttributesContainer
    {
        public List<AttributeDTO> Container = [];
    }

    public sealed class LipTrackingConfig
    {
        public LipTrackingType Type = LipTrackingType.NONE;
        /// <summary>
        /// A live scene reference that Json.NET skips, so a config read from JSON has null here
        /// until something assigns it.
        /// </summary>
        [JsonIgnore]
        public Transform? JawBone;
        public Vector3 StartRotation;
        [JsonIgnore]
        public Component? MorphMesh;
        public int BlendShapeIdForMorph;
        public float Angle;
        public bool IsInverseWeigh;
        public AxisType RotateAxisJaw = AxisType.X;
        public bool _updatedLipTrackingMethod;
    }

    public sealed class EyeTrackingConfig
    {
        public EyeTrackingType TrackingType = EyeTrackingType.NONE;
    }

    public sealed class AnimationConfig
    {
        /// <summary>Name of the animation controller the avatar was made with.</summary>
        public string? AnimatorRef;
        public bool IsOpen;
    }

    public sealed class ItemPriceParameterConfig
    {
        public int ParameterType;
        /// <summary>
        /// Held as text, unlike the integer Price of CalculatedPriceParameterConfig, so it must be
        /// parsed before any arithmetic.
        /// </summary>
        public string Price = string.Empty;
    }

    public sealed class ItemPriceConfig
    {
        public List<ItemPriceParameterConfig> PriceParameters = [];
    }

    public sealed class CalculatedPriceParameterConfig
    {
        public int ParameterType;
        public int Price;
    }

    public sealed class CalculatedPriceConfig
    {
        public List<CalculatedPriceParameterConfig> PriceParameters = [];
        /// <summary>
        /// Not summed from PriceParameters here: code that changes the list must set this as well,
        /// because GetAdditionalInfo reads only this total.
        /// </summary>
        public int TotalPrice;
    }

    /// <summary>The configuration component on a bundle's root object: what the bundle is.</summary>
    public abstract class BundleObjectConfig : Behaviour
    {
        public BundleObjectType BundleType;
        public bool IsCanMint;
        public string VersionSDK = string.Empty;
        public ModelGeneralInfo GeneralInfo = new();
        public AttributesContainer Attributes = new();

        /// <summary>
        /// The overrides call this first and then fill further fields of the same object, so a
        /// field set here reaches avatars, worlds and building items alike. Each call makes a new
        /// object, so changing the result leaves the config as it was.
        /// </summary>
        public virtual UploadedAssetBundleDTO GetAssetBundleDTO() => new() { Id = 0, ContentType = (int)BundleType };

        /// <summary>
        /// Builds a new object from the text at each call, so an edit of the field shows in the
        /// next call.
        /// </summary>
        public SDK.VersionSDK GetVersionSDK() => new(VersionSDK);
    }

    public sealed class AvatarConfig : BundleObjectConfig
    {
        public LipTrackingConfig LipSync = new();
        public EyeTrackingConfig EyeTracking = new();

        /// <summary>Its y is the avatar's eye height (0: none given).</summary>
        public Vector3 CameraViewOffset;
        public AnimationConfig CustomAnimation = new();
        public GenderType Gender = GenderType.OTHER;
        public RenderingPath RenderingPath = RenderingPath.UsePlayerSettings;

        public override UploadedAssetBundleDTO GetAssetBundleDTO()
        {
            var dto = base.GetAssetBundleDTO();
            // Sent as the enum member's name, whereas ContentType is sent as a number; renaming a
            // GenderType member therefore changes the uploaded text.
            dto.Gender = Gender.ToString();
            return dto;
        }

        /// <summary>The transform of a humanoid bone by its name ("Head", "LeftHand", ...), from the bone map on this object.</summary>
        public Transform? GetBoneFromAnimator(string bone) =>
            GetComponent<Quorvale.BundleSystem.Assets.HumanoidBoneMap>()?.GetBone(bone);
    }

    public sealed class WorldConfig : BundleObjectConfig
    {
        public Vector3 SpawnPointPos;
        public float SpawnPointDirection;
        public Vector3 World360PreviewPos;

        public override UploadedAssetBundleDTO GetAssetBundleDTO()
        {
            var dto = base.GetAssetBundleDTO();
            // These arguments are constants, so the spawn and preview fields above do not reach
            // the record.
            dto.Data = JsonConvert.SerializeObject(new WorldAdditionalData(0, 0, (int)BlockchainType.Ethereum));
            return dto;
        }
    }

    public sealed class BuildingItemConfig : BundleObjectConfig
    {
        public const float LOD_PRICE_MODIFIER = 0.5f;
        public const int LOD_POLIGONS_LIMIT = 1000;
        public const float LOD_BOUNDS_BASE_VALUE = 0.4f;
        public const float LOD_BOUNDS_MULTIPLIER = 0.05f;

        /// <summary>
        /// The readonly keyword fixes the reference, not the contents: the list is shared, so
        /// adding a name changes it for all its readers.
        /// </summary>
        public static readonly List<string> AllowedComponentsListForLODObject = ["Transform", "MeshRenderer", "MeshFilter"];

        public RenderingPath RenderingPath = RenderingPath.UsePlayerSettings;
        public SDKInventoryCategory InventoryCategory;
        public string AdditionalInfo = string.Empty;
        public ItemPriceConfig ItemPriceConfig = new();
        public CalculatedPriceConfig? CalculatedPriceConfig = new();
        public BuildingItemValidationMode ValidationMode;
        [JsonIgnore]
        public List<BuildingInteraction.BuildingInteractionObject> InteractionsObj = [];
        public List<string> WarningPropertiesMaterialNames = [];
        [JsonIgnore]
        public Transform? LODObject;
        public string[] SnippetProperties = ["_MainTex", "_Color"];

        /// <summary>
        /// Null and an empty list both count as empty. Entries are not inspected, so a list holding
        /// one unfinished entry already counts as having interactions.
        /// </summary>
        public bool IsEmptyInteractions() => InteractionsObj is null || InteractionsObj.Count == 0;

        public string GetAdditionalInfo()
        {
            // A null price raises an exception, which also stops GetAssetBundleDTO, instead of
            // passing as a price of 0. The default instance is not null, so an item whose price
            // was not calculated yet goes through with TotalPrice 0.
            var price = CalculatedPriceConfig ?? throw new InvalidOperationException("The item has no calculated price.");
            return JsonConvert.SerializeObject(new BuildingItemAdditionalData
            {
                Price = price.TotalPrice,
                Category = InventoryCategory.ToString(),
                ValidationMode = (int)ValidationMode,
            });
        }

        public override UploadedAssetBundleDTO GetAssetBundleDTO()
        {
            var dto = base.GetAssetBundleDTO();
            dto.Data = GetAdditionalInfo();
            return dto;
        }
    }
}

namespace Quorvale.SDK.BundleObject.BuildingInteraction
{
    public sealed class BuildingInteractionObject
    {
        public BuildingInteractionType InteractionType;
        public GameObject? InteractionObj;
        public BuildingInteractionConfigBase? InteractionConfig;
    }

    public class BuildingInteractionConfigBase : Behaviour
    {
        /// <summary>
        /// The entry refers to its config and the config refers back; without JsonIgnore, Json.NET
        /// would run into that loop and, with its default settings, throw.
        /// </summary>
        [JsonIgnore]
        public BuildingInteractionObject? InteractionObj;

        /// <summary>
        /// Sets only this side of the link; the caller has to set InteractionConfig on the entry
        /// itself.
        /// </summary>
        public void Init(BuildingInteractionObject interactionObject) => InteractionObj = interactionObject;

        /// <summary>
        /// Reads the linked entry at each call, so it follows later changes of the type, and gives
        /// NONE before Init has run.
        /// </summary>
        public virtual BuildingInteractionType GetInteractionType => InteractionObj?.InteractionType ?? BuildingInteractionType.NONE;

        /// <summary>
        /// Accepts everything by default; a config with required parts overrides this and returns
        /// false with a message to show.
        /// </summary>
        public virtual (bool Valid, string Message) Validate() => (true, string.Empty);

        public virtual void Clear()
        {
        }
    }

    public sealed class DoorInteractionConfig : BuildingInteractionConfigBase
    {
        public DoorOpeningType DoorOpeningType;
        [JsonIgnore]
        public Transform? DoorTransform;
        [JsonIgnore]
        public Transform? DoorMeshTransform;
        [JsonIgnore]
        public Transform? DoorHandleTransform;
        public Vector3 StartDoorRotation;
        public Vector3 StartDoorHandlePosition;
        public float Angle;
        public bool IsVisualise2DMode;
        public bool IsDoorOpened2DMode;
        public bool IsVisualiseVRMode;
        public float Offset;
        public float OpenAngle;
        public float CloseAngle;
        public float Visualise;
        public float DoorOffset;

        /// <summary>
        /// Works from StartDoorRotation and not from the current rotation, so repeated calls do not
        /// add up. With a start of (0, 30, 0) and Angle 90, the opened door stands at a yaw of 120
        /// and the closed one at 30, however often this runs. Doors of another opening type are
        /// left alone.
        /// </summary>
        public void UpdateRotationValue()
        {
            if (DoorOpeningType != DoorOpeningType.ROTATION || !DoorTransform)
            {
                return;
            }
            var start = MathX.Euler(StartDoorRotation);
            // The start rotation stands on the left so that the turn is about the door's own Y
            // axis; swapping the factors would turn a tilted door about its parent's Y axis.
            DoorTransform!.localRotation = IsDoorOpened2DMode ? start * MathX.Euler(new Vector3(0, Angle, 0)) : start;
        }

        /// <summary>
        /// Returns the door to its start pose whatever its opening type. IsDoorOpened2DMode keeps
        /// its value, so a later UpdateRotationValue can open the door again.
        /// </summary>
        public void ResetRotationValue()
        {
            if (DoorTransform)
            {
                DoorTransform!.localRotation = MathX.Euler(StartDoorRotation);
            }
        }

        /// <summary>
        /// All three transforms are required for each opening type, and the message is the same
        /// whichever one is missing.
        /// </summary>
        public override (bool Valid, string Message) Validate() =>
            DoorTransform && DoorMeshTransform && DoorHandleTransform ? (true, string.Empty) : (false, "Door config is not setup completely.");
    }

    public sealed class SittingInteractionConfig : BuildingInteractionConfigBase
    {
        /// <summary>
        /// A constant for use without an instance; GetInteractionType does not read it and still
        /// reports the linked entry's type.
        /// </summary>
        public const int InteractionType = (int)BuildingInteractionType.SITTING;

        public bool IsVisualise;
        [JsonIgnore]
        public Transform? SittingTransform;

        /// <summary>
        /// Looks for the collider on this component's own object and does not examine
        /// SittingTransform.
        /// </summary>
        public override (bool Valid, string Message) Validate() =>
            GetComponent<Collider>() is not null ? (true, string.Empty) : (false, "You need to have collider on item with sitting config.");

        public override void Clear()
        {
            if (SittingTransform)
            {
                // Destroys the whole game object that carries the transform, along with its
                // children, so SittingTransform must point at an object that belongs to this
                // interaction alone.
                EngineObject.DestroyImmediate(SittingTransform!.gameObject);
            }
        }
    }
}
