/*
 * Adds nothing to Collider2D, whose size and offset already form the box.
 */
namespace Engine;

public class BoxCollider2D : Collider2D { }
