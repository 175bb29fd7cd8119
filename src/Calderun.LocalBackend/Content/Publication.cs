using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;

namespace Calderun.LocalBackend.Content;

/// <summary>What of a library anyone is shown: an unpublished film is hidden from everyone, with its pictures, subtitles and comments.</summary>
internal static class Publication
{
    extension(ContentLibrary library)
    {
        public IEnumerable<Film> PublishedFilms => library.Films.Where(IsPublished);

        /// <summary>All media but those of unpublished films.</summary>
        public IEnumerable<MediaAsset> PublishedMedia
        {
            get
            {
                var hidden = library.Films.Where(film => !IsPublished(film)).SelectMany(film => new[] { film.Video, film.Poster }).OfType<MediaAsset>();
                return library.Media.Except(hidden);
            }
        }

        public Film GetPublishedFilm(string id) => library.PublishedFilms.FirstOrDefault(film => film.Id == id)
            ?? throw new ApiException(404, "EXPERIENCE_NOT_FOUND", "There is no such experience.");

        public MediaAsset GetPublishedMedia(string id) => library.PublishedMedia.FirstOrDefault(media => media.Id == id)
            ?? throw new ApiException(404, "MEDIA_NOT_FOUND", "There is no such media.");
    }

    extension(Person person)
    {
        public IEnumerable<Film> PublishedFilms => person.Films.Where(IsPublished);
    }

    private static bool IsPublished(Film film) => !film.Entry.Unpublished;
}
