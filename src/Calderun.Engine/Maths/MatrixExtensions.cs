using System.Numerics;

namespace Calderun.Engine.Maths;

/// <summary>
/// Matrices are stored as System.Numerics stores them, for row vectors, so <c>a * b</c> applies <c>a</c> first.
/// View space looks down -Z.
/// </summary>
public static class MatrixExtensions
{
    extension(Matrix4x4)
    {
        /// <summary>Scales, then rotates, then moves.</summary>
        public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
            matrix.Translation = position;
            return matrix;
        }
    }

    extension(Matrix4x4 matrix)
    {
        /// <summary>The inverse, or the zero matrix when there is none.</summary>
        public Matrix4x4 Inverse => Matrix4x4.Invert(matrix, out var inverse) ? inverse : default;

        /// <summary>An element as the textbook's column-vector notation names it, with the translation in column 3.</summary>
        public float At(int row, int column) => matrix[column, row];
    }
}
