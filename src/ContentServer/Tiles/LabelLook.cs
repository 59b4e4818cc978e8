/*
 * Names the label styles that MapLabels.LookOf assigns and TileFonts.Font takes.
 */
namespace Tarnwick.ContentServer.Tiles;

public enum LabelLook
{
    Town,
    Locality,
    Site,
    Poi,
    Water,
    Hill,
    Area,
    Road,
    Building,
}
