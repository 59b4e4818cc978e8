/*
 * Names the mesh shapes Image.PopulateMesh chooses between, Simple being the default.
 */
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

public enum ImageType { Simple, Sliced, Filled }
