using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Playback.Display{
    /// <summary>The part of the screen's window presenter the display controller needs: its enabled flag.</summary>
    public interface IWindowPresenter
    {
        /// <summary>Whether the presenter runs.</summary>
        bool Enabled { get; set; }
    }

    /// <summary>A marker the stream player's material fix looks for on the screen; it has no behaviour of its own.</summary>
    public class SLDPMaterialFixer : Behaviour { }

    /// <summary>
    /// Turns the theater's display settings into the visible screen: the display type with its placement, mesh and
    /// material, the stereo packing, the aspect ratio and the projection; shows and hides the screen.
    /// </summary>
    public partial class DisplayController : Behaviour
    {
        /// <summary>The content ratio used until a frame size is known, and for abnormal sizes.</summary>
        public const float DefaultAspectRatio = 2.0f;
        /// <summary>The arc radius of the curved screen.</summary>
        public const float CurvedMeshRadius = 13.0f;
        /// <summary>The radius given to the generator for the flat screen.</summary>
        public const float FlatMeshRadius = -1.0f;

        /// <summary>The screen's mesh slot; receives the fixed 180 and 360 meshes.</summary>
        public MeshFilter? meshFilter;
        /// <summary>Material, texture, stereo and visibility of the screen renderer.</summary>
        public MediaSurface? mediaSurface;
        /// <summary>Builds the flat and curved screen meshes.</summary>
        public CurvedMeshGenerator? curvedMeshGenerator;
        /// <summary>Builds the sphere and fisheye meshes.</summary>
        public ProjectionMesh? projectionMesh;
        /// <summary>Screen distance control.</summary>
        public DisplayZoom? zoom;
        /// <summary>Screen tilt control.</summary>
        public DisplayTilt? tilt;
        public Transform? transformD180;
        public Mesh? meshD180;
        public Material? materialD180;
        public Transform? transformD360;
        public Mesh? meshD360;
        public Material? materialD360;
        /// <summary>Placement of the flat and curved screen; its local scale's y is the screen height.</summary>
        public Transform? transformFlat;
        public Material? materialFlat;
        /// <summary>Material of the sphere and fisheye projection meshes.</summary>
        public Material? materialCustom;

        /// <summary>Raised after every change of the display type.</summary>
        public event Action<DisplayType>? OnDisplayTypeChange;

        private DisplayType _currentDisplayType = DisplayType.None;
        private float _aspectRatio = DefaultAspectRatio;
        private StereoPacking _packing = StereoPacking.None;
        private Projection? _projection;
        private IWindowPresenter? windowPresenter;

        /// <summary>The current display type.</summary>
        public DisplayType currentDisplayType => _currentDisplayType;
        /// <summary>The current aspect ratio mode.</summary>
        public AspectRatioMode CurrentAspectRatioMode { get; private set; } = AspectRatioMode.Auto;
        /// <summary>The content's frame width over height.</summary>
        public float AspectRatio => _aspectRatio;

        protected override void OnCreate()
        {
            windowPresenter = Get<IWindowPresenter>();
            Object.Add<SLDPMaterialFixer>();
        }

        /// <summary>Switches the screen to a display type; the same type again does nothing.</summary>
        public void SetDisplayType(DisplayType type)
        {
            if (type == _currentDisplayType) return;
            if (curvedMeshGenerator != null) curvedMeshGenerator.Enabled = false;
            if (projectionMesh != null) projectionMesh.Enabled = false;
            ResetDisplayAdjustments();
            _currentDisplayType = type;
            switch (type)
            {
                case DisplayType.D180: UseFixedScreen(transformD180, meshD180, materialD180); break;
                case DisplayType.D360: UseFixedScreen(transformD360, meshD360, materialD360); break;
                case DisplayType.Flat: UseFlatScreen(curved: false); break;
                case DisplayType.Curved: UseFlatScreen(curved: true); break;
                case DisplayType.Sphere:
                case DisplayType.Fisheye: UseProjectionScreen(); break;
                default: HideDisplay(); break;
            }
            if (mediaSurface != null) mediaSurface.HalfMode = type == DisplayType.D180;
            OnDisplayTypeChange?.Invoke(_currentDisplayType);
        }

        private void UseFixedScreen(Transform? placement, Mesh? mesh, Material? material)
        {
            if (placement != null)
            {
                Transform.Rotation = placement.Rotation;
                Transform.Position = placement.Position;
                Transform.LocalScale = placement.LocalScale;
            }
            mediaSurface?.UseMaterial(material);
            if (meshFilter != null) meshFilter.SharedMesh = mesh;
        }

        private void UseFlatScreen(bool curved)
        {
            if (transformFlat != null)
            {
                Transform.Rotation = transformFlat.Rotation;
                Transform.Position = transformFlat.Position;
            }
            Transform.LocalScale = Vector3.One;
            mediaSurface?.UseMaterial(materialFlat);
            if (curvedMeshGenerator == null) return;
            curvedMeshGenerator.radius = curved ? CurvedMeshRadius : FlatMeshRadius;
            curvedMeshGenerator.isCurved = curved;
            curvedMeshGenerator.Enabled = true;
            curvedMeshGenerator.ReGenerate();
        }

        private void UseProjectionScreen()
        {
            Transform.Rotation = Quaternion.Identity;
            Transform.Position = Vector3.Zero;
            Transform.LocalScale = Vector3.One;
            mediaSurface?.UseMaterial(materialCustom);
            if (projectionMesh == null) return;
            projectionMesh.Enabled = false;
            if (_projection is { } p) projectionMesh.SetProjection(p);
            projectionMesh.SetStereo(StereoPackingToStereoMode(_packing), ProjectionMesh.StereoTargetEye.Both);
            projectionMesh.Enabled = true;
        }

        /// <summary>Stereo packing and the stereo switch on the surface and the projection mesh, then the aspect update.</summary>
        public void SetupStereo(StereoPacking packing, bool enabled)
        {
            _packing = packing;
            if (mediaSurface != null)
            {
                mediaSurface.StereoPacking = packing;
                mediaSurface.StereoEnabled = enabled;
            }
            projectionMesh?.SetStereo(StereoPackingToStereoMode(packing), StereoEnabledToTargetEye(enabled));
            UpdateAspect();
        }

        /// <summary>Stores the content's frame ratio (an abnormal size gives 2.0 and a warning), then the aspect update.</summary>
        public void SetAspectRatio(float width, float height)
        {
            if (width <= 1 || height < 1)
            {
                Log.Warning(string.Format("Abnormal aspect received: {0} : {1}", width, height));
                _aspectRatio = DefaultAspectRatio;
            }
            else _aspectRatio = width / height;
            UpdateAspect();
        }

        /// <summary>Stores the aspect ratio mode, then the aspect update.</summary>
        public void SetAspectRatioMode(AspectRatioMode mode)
        {
            CurrentAspectRatioMode = mode;
            UpdateAspect();
        }

        /// <summary>The width and height of the flat or curved screen for a height, mode, content ratio and packing.</summary>
        public static Vector2 ScreenSize(float height, AspectRatioMode mode, float contentRatio, StereoPacking packing) => mode switch
        {
            AspectRatioMode.AspectRatio_4_3 => new Vector2(height * 1.3333334f, height),
            AspectRatioMode.AspectRatio_16_9 => new Vector2(height * 1.7777778f, height),
            AspectRatioMode.AspectRatio_21_9 => new Vector2(height * 2.3333333f, height),
            // One eye's proportions at the screen's full height: a packed frame holds two pictures, side by side
            // (half its width is an eye) or one over the other (twice its width per unit of height is an eye).
            _ => new Vector2(height * contentRatio * packing switch { StereoPacking.LeftRight => 0.5f, StereoPacking.TopBottom => 2f, _ => 1f }, height),
        };

        private void UpdateAspect()
        {
            if (_currentDisplayType is not (DisplayType.Flat or DisplayType.Curved) || curvedMeshGenerator == null) return;
            var size = ScreenSize(transformFlat?.LocalScale.Y ?? 1, CurrentAspectRatioMode, _aspectRatio, _packing);
            curvedMeshGenerator.width = size.X;
            curvedMeshGenerator.height = size.Y;
            curvedMeshGenerator.ReGenerate();
        }

        /// <summary>Stores the projection with the mesh type of the current display type and hands it to the projection mesh.</summary>
        public void SetProjection(Projection projection)
        {
            projection.MeshType = CurrentDisplayTypeToMeshType();
            _projection = projection;
            projectionMesh?.SetProjection(projection);
        }

        /// <summary>The screen's texture (null clears it).</summary>
        public void SetDisplayTexture(Texture? texture)
        {
            if (mediaSurface != null) mediaSurface.CurrentTexture = texture;
        }

        /// <summary>Blends the stereo picture to the first eye's (true) or back (false), step by step.</summary>
        public void SetBlendStereo(bool blend) => mediaSurface?.BlendStereo(blend);

        /// <summary>Zoom and tilt back to their middle.</summary>
        public void ResetDisplayAdjustments()
        {
            zoom?.SwitchToFlatMode();
            zoom?.SetZoom(0.5f, true);
            tilt?.SetTilt(0.5f, true);
            if (zoom != null) zoom.Enabled = true;
            if (tilt != null) tilt.Enabled = true;
        }

        /// <summary>Shows the screen; the window presenter runs for the flat and curved screens.</summary>
        public void ShowDisplay()
        {
            if (mediaSurface != null) mediaSurface.Visible = true;
            if (_currentDisplayType is DisplayType.Flat or DisplayType.Curved && windowPresenter != null) windowPresenter.Enabled = true;
        }

        /// <summary>Hides the screen and keeps the type.</summary>
        public void PreHideDisplay()
        {
            if (mediaSurface != null) mediaSurface.Visible = false;
            if (windowPresenter != null) windowPresenter.Enabled = false;
        }

        /// <summary>Hides the screen; the type becomes None without an event.</summary>
        public void HideDisplay()
        {
            PreHideDisplay();
            _currentDisplayType = DisplayType.None;
        }

        private static ProjectionMesh.StereoMode StereoPackingToStereoMode(StereoPacking packing) => packing switch
        {
            StereoPacking.LeftRight => ProjectionMesh.StereoMode.LeftRight,
            StereoPacking.TopBottom => ProjectionMesh.StereoMode.TopBottom,
            _ => ProjectionMesh.StereoMode.None,
        };

        private static ProjectionMesh.StereoTargetEye StereoEnabledToTargetEye(bool enabled) =>
            enabled ? ProjectionMesh.StereoTargetEye.Both : ProjectionMesh.StereoTargetEye.Second;

        private ProjectionMesh.MeshType CurrentDisplayTypeToMeshType() => _currentDisplayType switch
        {
            DisplayType.Fisheye => ProjectionMesh.MeshType.Fisheye,
            DisplayType.Sphere => ProjectionMesh.MeshType.Sphere,
            _ => ProjectionMesh.MeshType.Flat,
        };
    }
}
